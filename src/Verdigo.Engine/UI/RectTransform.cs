using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors, a pivot, an
/// anchored position and a size difference. Give it to an object through its constructor:
/// <c>new SceneObject("Panel", new RectTransform())</c>.
/// <para>
/// The anchors are fractions of the parent's rectangle; the anchor reference point is the anchors' box
/// taken at the pivot's fractions. <see cref="anchoredPosition"/> is the pivot's offset from that point and
/// <see cref="Transform.localPosition"/> is the same point in the parent's local space:
/// localPosition.xy = parent rect min + parent size × lerp(anchorMin, anchorMax, pivot) + anchoredPosition.
/// Both stay in step: setting one moves the other, so a tween of localPosition moves the rectangle. When
/// the parent's rectangle or the anchors change, anchoredPosition is kept and localPosition follows; when
/// localPosition was written from outside (a tween, a reparent that keeps the world placement), the written
/// value is kept and anchoredPosition follows. localScale and localRotation scale and turn the rectangle
/// about its pivot.
/// </para>
/// <para>
/// UI world space is screen pixels from the bottom-left: a root canvas places its rectangle over the
/// screen, so <see cref="Transform.localToWorldMatrix"/> of any rectangle below it maps its local points to
/// screen pixels.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector2 _offset;
    private Vector2 _laidLocal;
    private Transform? _laidParent;
    private Vector2 _cachedSize;
    private int _cachedStamp = -1;

    // Inside the UI pass sizes are cached until any rectangle changes; outside it every read is exact.
    [KeptAcrossResets("a change counter that only grows, so no cached layout ever matches a stamp from before a reset")]
    private static int _Stamp;
    private static bool _InPass;

    /// <summary>Starts or ends the UI pass, during which rectangle sizes are cached.</summary>
    internal static bool inPass
    {
        get => _InPass;
        set
        {
            _InPass = value;
            _Stamp++;
        }
    }

    [StaticReset]
    internal static void ResetStatics() => _InPass = false;

    /// <summary>The canvas on this object, when it has one (set by the canvas).</summary>
    internal Canvas? ownCanvas { get; set; }

    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            Sync();
            _anchorMin = value;
            _Stamp++;
            Sync();
        }
    }

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            Sync();
            _anchorMax = value;
            _Stamp++;
            Sync();
        }
    }

    /// <summary>The point the rectangle is placed, scaled and turned about, as fractions of its own size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            Sync();
            _pivot = value;
            _Stamp++;
            Sync();
        }
    }

    /// <summary>The size beyond the anchors' box: the plain size when both anchors are the same point.</summary>
    public Vector2 sizeDelta
    {
        get
        {
            Sync();
            return _sizeDelta;
        }
        set
        {
            Sync();
            _sizeDelta = value;
            _Stamp++;
            Sync();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            Place(_anchoredPosition + _offset);
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * _pivot;
        set
        {
            var offsetMax = this.offsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = this.offsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle in screen pixels (from the bottom-left).</summary>
    public Rect screenRect
    {
        get
        {
            SyncChain();
            return screenRectSynced;
        }
    }

    /// <summary>The screen bounds when the chain above is known to be in step (inside the UI pass).</summary>
    internal Rect screenRectSynced
    {
        get
        {
            Span<Vector3> w = stackalloc Vector3[4];
            WorldCornersSynced(w);
            Span<Vector2> c = stackalloc Vector2[4];
            for (var i = 0; i < 4; i++) c[i] = new Vector2(w[i].X, w[i].Y);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Rect(min, max - min);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size difference absorbs it).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var d = sizeDelta;
        var span = (_anchorMax - _anchorMin) * parentSize;
        if (i == 0) d.X = size - span.X;
        else d.Y = size - span.Y;
        sizeDelta = d;
    }

    /// <summary>A new object under <paramref name="parent"/> whose rectangle is anchored between two points of the parent's.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A new object under <paramref name="parent"/> whose rectangle is anchored at one point of the parent's.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        Create(name, parent, anchor, anchor, size, position);

    /// <summary>A new object under <paramref name="parent"/> whose rectangle covers the parent's.</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        var rt = Create(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>Stretches the rectangle over its parent's: anchors (0, 0) to (1, 1), no offsets.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _Stamp++;
        Sync();
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The four corners in world space (screen pixels under a root canvas): lower-left, upper-left,
    /// upper-right, lower-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        SyncChain();
        WorldCornersSynced(corners);
    }

    /// <summary>World corners when the chain above is known to be in step (inside the UI pass).</summary>
    internal void WorldCornersSynced(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The corners in screen pixels, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        for (var i = 0; i < 4; i++) corners[i] = new Vector2(w[i].X, w[i].Y);
    }

    /// <summary>A screen point (pixels from the bottom-left) in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        SyncChain();
        return ScreenToLocalSynced(screenPoint);
    }

    /// <summary>ScreenToLocal when the chain above is known to be in step (inside the UI pass).</summary>
    internal Vector2 ScreenToLocalSynced(Vector2 screenPoint)
    {
        var m = localToWorldMatrix;
        // The UI is flat: solve the 2D part so that a canvas's depth offset does not matter.
        var ax = m.M11;
        var ay = m.M12;
        var bx = m.M21;
        var by = m.M22;
        var det = ax * by - ay * bx;
        if (MathF.Abs(det) < 1e-12f) return new Vector2(float.NaN);
        var px = screenPoint.X - m.M41;
        var py = screenPoint.Y - m.M42;
        return new Vector2((px * by - py * bx) / det, (py * ax - px * ay) / det);
    }

    /// <summary>True when a screen point lies on the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>Syncs every rectangle from the top of the chain down to this one.</summary>
    internal void SyncChain()
    {
        if (parent is RectTransform p) p.SyncChain();
        Sync();
    }

    /// <summary>
    /// Brings anchoredPosition and localPosition into step (see the class notes). Cheap when nothing moved;
    /// every getter calls it, and so does the UI pass.
    /// </summary>
    internal void Sync()
    {
        if (ownCanvas is { } canvas && canvas.isRootCanvas)
        {
            DriveAsRoot(canvas);
            return;
        }
        var offset = AnchorReference();
        var lp = localPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (current != _laidLocal)
        {
            _laidLocal = current;
            if (!ReferenceEquals(parent, _laidParent))
            {
                // Reparented keeping the world placement: the new local position stands.
                _laidParent = parent;
                _offset = offset;
                _anchoredPosition = current - offset;
                return;
            }
            // Written from outside against the layout as it last stood.
            _anchoredPosition = current - _offset;
        }
        _laidParent = parent;
        if (offset == _offset) return;
        _offset = offset;
        Place(_anchoredPosition + offset);
    }

    private void Place(Vector2 local)
    {
        _laidLocal = local;
        var lp = localPosition;
        if (lp.X != local.X || lp.Y != local.Y) localPosition = new Vector3(local, lp.Z);
    }

    /// <summary>A root canvas's rectangle covers the screen, in reference units scaled by the canvas's factor.</summary>
    private void DriveAsRoot(Canvas canvas)
    {
        var scale = canvas.scaleFactor;
        var screen = new Vector2(Screen.width, Screen.height);
        var size = scale > 0 ? screen / scale : screen;
        if (size != _sizeDelta || _anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero || _pivot != new Vector2(0.5f)) _Stamp++;
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        _anchoredPosition = screen * 0.5f;
        _offset = Vector2.Zero;
        Place(_anchoredPosition);
        var s = localScale;
        if (s.X != scale || s.Y != scale || s.Z != 1f) localScale = new Vector3(scale, scale, 1f);
    }

    private Vector2 Size()
    {
        if (_InPass && _cachedStamp == _Stamp) return _cachedSize;
        var size = ParentSize() * (_anchorMax - _anchorMin) + SizeDeltaSynced();
        if (_InPass)
        {
            _cachedSize = size;
            _cachedStamp = _Stamp;
        }
        return size;
    }

    private Vector2 SizeDeltaSynced()
    {
        if (ownCanvas is { } canvas && canvas.isRootCanvas) DriveAsRoot(canvas);
        return _sizeDelta;
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.min + pr.size * anchor;
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + (max - min) * _pivot;
    }
}
