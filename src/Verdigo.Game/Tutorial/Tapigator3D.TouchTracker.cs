using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class Tapigator3D
{
    /// <summary>Raises <see cref="onTap"/> once per press, in its first frame, with the press's screen position.</summary>
    public sealed class TouchTracker : Component
    {
        public bool down;

        public event Action<Vector3>? onTap;

        protected override void Update()
        {
            Vector3? position = null;
            // A touch in the frame it lifts is no longer down: the next press must count as a new one.
            if (Input.touchCount > 0 && Input.GetTouch(0) is { phase: not (TouchPhase.Ended or TouchPhase.Canceled) } touch) position = ToVector3(touch.position);
            else if (Input.GetMouseButton(0)) position = Input.mousePosition;
            if (position is not { } p)
            {
                down = false;
                return;
            }
            if (down) return;
            down = true;
            onTap?.Invoke(p);
        }

        private static Vector3 ToVector3(Vector2 v) => new(v.X, v.Y, 0f);
    }
}
