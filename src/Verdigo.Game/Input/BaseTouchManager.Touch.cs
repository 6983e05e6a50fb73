using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public abstract partial class BaseTouchManager
{
    /// <summary>One press, from the frame it is first seen to the frame it ends. Positions are screen pixels.</summary>
    public sealed class Touch
    {
        /// <summary>A press becomes a drag once it has been this many pixels from where it began.</summary>
        public const float DragThreshold = 0.1f;

        private float _touchTime;
        private Vector2 _touchOrigin;
        private Vector2 _touchPosition;
        private Vector2 _touchPositionPrev;
        private TouchType _touchType;
        private float _distance;

        public Touch(Vector2 touchPos) => begin(touchPos);

        /// <summary>Starts this touch over as a new press at the point, as a fresh one would begin.</summary>
        internal void begin(Vector2 touchPos)
        {
            _touchTime = 0;
            _distance = 0;
            _touchOrigin = touchPos;
            _touchPosition = touchPos;
            _touchPositionPrev = touchPos;
            _touchType = TouchType.Tap;
        }

        public Vector2 position => _touchPosition;

        public Vector2 origin => _touchOrigin;

        public Vector2 previousPosition => _touchPositionPrev;

        public TouchType touchType => _touchType;

        /// <summary>From the origin to where the press is now.</summary>
        public Vector2 delta => _touchPosition - _touchOrigin;

        /// <summary>The movement of the latest update.</summary>
        public Vector2 updateDelta => _touchPosition - _touchPositionPrev;

        /// <summary>The latest update's movement in inches; zero on a screen that reports no density.</summary>
        public Vector2 updateDeltaInches => Screen.dpi > 0 ? updateDelta / Screen.dpi : Vector2.Zero;

        /// <summary>The path length in pixels.</summary>
        public float distance => _distance;

        public float duration => _touchTime;

        /// <summary>Pixels per second along the path; 0 before any time has passed.</summary>
        public float movementSpeed => _touchTime > 0 ? _distance / _touchTime : 0f;

        /// <summary>Advances the press by one frame.</summary>
        public void UpdateTouch(float increment, Vector2 touchPos)
        {
            _touchTime += increment;
            _distance += Vector2.Distance(_touchPosition, touchPos);
            _touchPositionPrev = _touchPosition;
            _touchPosition = touchPos;
            if (_touchType == TouchType.Tap && Vector2.Distance(_touchOrigin, touchPos) > DragThreshold) _touchType = TouchType.Drag;
        }
    }
}
