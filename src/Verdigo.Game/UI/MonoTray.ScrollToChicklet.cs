/*
 * Glides the ScrollRect above a chicklet to a position worked out from where the chicklet lies in
 * the content. setChicklet stores the request and puts the horizontal scroll at 0, then a frame
 * later scroll checks that the objects still exist and tweens normalizedPosition to target(). When
 * the tween completes, finish destroys this component and then invokes the callback.
 */
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class MonoTray
{
    /// <summary>Glides a scroll view so that one chicklet comes to rest in view; it removes itself when done.</summary>
    public sealed class ScrollToChicklet : Component
    {
        public const float DefaultDuration = 1f;

        public enum PlacementType
        {
            Top = 0,
            Center = 1,
            Left = 2,
        }

        internal PlacementType _placementType;
        internal Bounds _bounds;
        internal Vector3 pos;
        internal SceneObject? _chicklet;
        internal RectTransform? _chickletRect;
        internal RectTransform? _parent;
        internal ScrollRect? _scrollRect;
        internal RectTransform? _visibleArea;
        internal Action? _callback;
        internal Tween? _tween;
        internal bool _allowOverShoot;
        internal bool _vertical;
        internal float _duration = DefaultDuration;

        public void setChicklet(SceneObject c, PlacementType placementType, Action? callback, bool allowOverShoot, float duration)
        {
            _chicklet = c;
            _chickletRect = c.transform as RectTransform;
            _placementType = placementType;
            _callback = callback;
            _allowOverShoot = allowOverShoot;
            _duration = duration;
            _scrollRect = c.GetComponentInParent<ScrollRect>();
            _parent = _scrollRect?.content;
            _visibleArea = _scrollRect?.transform as RectTransform;
            _vertical = _scrollRect?.vertical ?? false;
            if (_scrollRect is not null) _scrollRect.horizontalNormalizedPosition = 0;
            Game.Singleton?.WaitOneFrame(scroll);
        }

        /// <summary>The normalized position that brings the chicklet to its place (see the tray's design notes).</summary>
        internal Vector2 target()
        {
            var content = _parent!;
            var window = content.transform.parent is RectTransform view ? view.rect.size : _visibleArea!.rect.size;
            // Top and Left share the full-window calculation; only Center halves the window.
            if (_placementType == PlacementType.Center) window *= 0.5f;
            var size = content.rect.size;
            var p = content.InverseTransformPoint(_chicklet!.transform.position);
            var x = Clamp01(p.X / (size.X - window.X));
            // Content y runs downward as negative, while normalized y is 1 at the top. With
            // content 1000 high, a window of 400 and p.Y at -300, y is 1 - 300/600 = 0.5, and the
            // correction below adds 0.5 * 0.4 to give 0.7.
            var y = 1 - Clamp01(p.Y / -(size.Y - window.Y));
            x -= (1 - x) * (window.X / size.X);
            y += y * (window.Y / size.Y);
            return new Vector2(Clamp01(x), Clamp01(y));
        }

        private void scroll()
        {
            // The chicklet or its scroll view may have gone during the frame's wait.
            if (IsDestroyed || !_chicklet.Exists() || _scrollRect is null || !_scrollRect.Exists() || _parent is null) return;
            var rect = _scrollRect;
            // target() is evaluated once here, so layout changes during the glide do not move its
            // end point.
            _tween = Tweens.To(() => rect.normalizedPosition, v => rect.normalizedPosition = v, target(), _duration)
                .SetTarget(this)
                .OnComplete(finish);
        }

        private void finish()
        {
            var callback = _callback;
            SceneObject.Destroy(this);
            callback?.Invoke();
        }

        /// <summary>
        /// Stops a glide still running when the chicklet goes, so it no longer moves the scroll
        /// view.
        /// </summary>
        protected override void OnDestroy() => _tween?.Kill();

        // A division by an empty size gives NaN, which rests at 0.
        private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    }
}
