using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A scroll view: dragging (or the mouse wheel) moves <see cref="content"/> inside <see cref="viewport"/>,
/// along the enabled axes, and keeps it clamped so that no gap opens at either end; content smaller than
/// the viewport rests where its pivot puts it (a top pivot keeps it at the top). After a drag the content
/// glides on and slows down when <see cref="inertia"/> is on. Put a <see cref="RectMask2D"/> on the
/// viewport to clip the content, and a raycast target on or under the scroll view to catch drags.
/// The content is expected to be a child of the viewport.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;

    /// <summary>The moving rectangle.</summary>
    public RectTransform? content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when unset.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    /// <summary>Content units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    public bool inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>The glide speed, in content units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform view => viewport ?? (RectTransform)transform;

    /// <summary>0 with the content's left edge at the viewport's, 1 with the right edges together.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with the tops together.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (content is null) return;
        var move = ToContentUnits(eventData.delta);
        Move(move);
        var dt = Time.deltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, Mask(move) / dt, MathF.Min(1f, dt * 10f));
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        // A wheel turned up moves the content down to show what is above; a horizontal-only view scrolls sideways.
        var d = eventData.scrollDelta.Y * scrollSensitivity;
        var move = vertical ? new Vector2(0, -d) : new Vector2(d, 0);
        velocity = Vector2.Zero;
        Move(move);
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected override void LateUpdate()
    {
        if (content is null) return;
        var dt = Time.deltaTime;
        if (!_dragging && inertia && velocity != Vector2.Zero && dt > 0)
        {
            Move(velocity * dt);
            velocity *= MathF.Pow(decelerationRate, dt);
            if (velocity.Length() < 1f) velocity = Vector2.Zero;
        }
        else if (!inertia)
        {
            velocity = Vector2.Zero;
        }
        Clamp();
    }

    protected override void OnDisable()
    {
        _dragging = false;
        velocity = Vector2.Zero;
    }

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    private Vector2 ToContentUnits(Vector2 screenDelta)
    {
        var s = content?.parent?.lossyScale ?? Vector3.One;
        return new Vector2(screenDelta.X / NonZero(s.X), screenDelta.Y / NonZero(s.Y));
    }

    private void Move(Vector2 move)
    {
        if (content is null) return;
        move = Mask(move);
        if (move == Vector2.Zero) return;
        var before = content.anchoredPosition;
        content.anchoredPosition = before + move;
        var clampedAxes = Clamp();
        if (clampedAxes.X != 0) velocity = velocity with { X = 0 };
        if (clampedAxes.Y != 0) velocity = velocity with { Y = 0 };
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Moves the content back inside the limits; returns the correction applied.</summary>
    private Vector2 Clamp()
    {
        if (content is null) return Vector2.Zero;
        Bounds(out var viewMin, out var viewMax, out var contentMin, out var contentMax);
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            var vMin = viewMin[axis];
            var vMax = viewMax[axis];
            var cMin = contentMin[axis];
            var cMax = contentMax[axis];
            var excess = (vMax - vMin) - (cMax - cMin);
            if (excess > 0)
            {
                // Smaller than the window: widen to the window's size about the content's pivot.
                var p = content.pivot[axis];
                cMin -= excess * p;
                cMax += excess * (1 - p);
            }
            var o = 0f;
            if (cMin > vMin + 1e-3f) o = vMin - cMin;
            else if (cMax < vMax - 1e-3f) o = vMax - cMax;
            if (axis == 0) offset.X = o;
            else offset.Y = o;
        }
        if (offset == Vector2.Zero) return offset;
        var correction = ViewToContentUnits(offset);
        content.anchoredPosition += correction;
        return correction;
    }

    private Vector2 ViewToContentUnits(Vector2 v)
    {
        var vs = view.lossyScale;
        var cs = content?.parent?.lossyScale ?? Vector3.One;
        return new Vector2(v.X * vs.X / NonZero(cs.X), v.Y * vs.Y / NonZero(cs.Y));
    }

    /// <summary>The viewport and the content, both in the viewport's local space.</summary>
    private void Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 contentMin, out Vector2 contentMax)
    {
        var v = view;
        var vr = v.rect;
        viewMin = vr.min;
        viewMax = vr.max;
        Span<Vector3> corners = stackalloc Vector3[4];
        content!.GetWorldCorners(corners);
        contentMin = new Vector2(float.MaxValue);
        contentMax = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = v.ScreenToLocal(new Vector2(corners[i].X, corners[i].Y));
            contentMin = Vector2.Min(contentMin, local);
            contentMax = Vector2.Max(contentMax, local);
        }
    }

    private float Normalized(int axis)
    {
        if (content is null) return 0;
        Bounds(out var viewMin, out var viewMax, out var contentMin, out var contentMax);
        var range = (contentMax[axis] - contentMin[axis]) - (viewMax[axis] - viewMin[axis]);
        if (range <= 1e-3f) return viewMin[axis] > contentMin[axis] ? 1 : 0;
        return Math.Clamp((viewMin[axis] - contentMin[axis]) / range, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        Bounds(out var viewMin, out var viewMax, out var contentMin, out var contentMax);
        var range = (contentMax[axis] - contentMin[axis]) - (viewMax[axis] - viewMin[axis]);
        if (range <= 0) return;
        var wantedMin = viewMin[axis] - Math.Clamp(value, 0f, 1f) * range;
        var d = wantedMin - contentMin[axis];
        var offset = axis == 0 ? new Vector2(d, 0) : new Vector2(0, d);
        content.anchoredPosition += ViewToContentUnits(offset);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
