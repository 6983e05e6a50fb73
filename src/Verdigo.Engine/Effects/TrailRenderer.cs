using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A ribbon behind a moving object: after the frame's movement (in LateUpdate) it records the object's world
/// position, and keeps the points of the last <see cref="time"/> seconds. Width and colour run from
/// <see cref="startWidth"/>/<see cref="startColor"/> at the object to <see cref="endWidth"/>/<see cref="endColor"/>
/// where points are <see cref="time"/> seconds old. Points sit in a ring buffer that only grows.
/// </summary>
public sealed class TrailRenderer : Component
{
    private TrailPoint[] _points = new TrailPoint[64];
    private int _oldest;
    private int _count;
    private float _time = 0.5f;

    /// <summary>Seconds a point stays on the trail.</summary>
    public float time
    {
        get => _time;
        set => _time = MathF.Max(0f, value);
    }

    public float startWidth { get; set; } = 0.2f;

    public float endWidth { get; set; }

    public Color startColor { get; set; } = Color.white;

    public Color endColor { get; set; } = Color.white.WithAlpha(0f);

    /// <summary>Records new points while true; the points already recorded age out either way.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>A new point is recorded only this far from the newest one (0: every frame).</summary>
    public float minVertexDistance { get; set; }

    public int pointCount => _count;

    /// <summary>A recorded point: 0 is the newest, <see cref="pointCount"/> - 1 the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "No such trail point.");
        return _points[(_oldest + _count - 1 - index) % _points.Length];
    }

    /// <summary>How far along its life a point is: 0 just recorded, 1 about to leave the trail.</summary>
    public float LifeFraction(TrailPoint point) => _time <= 0f ? 1f : Math.Clamp((float)(Time.timeAsDouble - point.time) / _time, 0f, 1f);

    /// <summary>The width at a life fraction (see <see cref="LifeFraction"/>).</summary>
    public float WidthAt(float lifeFraction) => startWidth + (endWidth - startWidth) * Math.Clamp(lifeFraction, 0f, 1f);

    /// <summary>The colour at a life fraction (see <see cref="LifeFraction"/>).</summary>
    public Color ColorAt(float lifeFraction) => Color.Lerp(startColor, endColor, lifeFraction);

    /// <summary>Forgets every point, e.g. after the object jumps to a new place.</summary>
    public void Clear()
    {
        _oldest = 0;
        _count = 0;
    }

    protected override void OnEnable() => EffectRegistry.Add(this);

    protected override void OnDisable() => EffectRegistry.Remove(this);

    protected override void OnDestroy() => EffectRegistry.Remove(this);

    protected override void LateUpdate()
    {
        var now = Time.timeAsDouble;
        while (_count > 0 && now - _points[_oldest].time > _time)
        {
            _oldest = (_oldest + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var position = transform.position;
        if (_count > 0 && minVertexDistance > 0f && Vector3.Distance(GetPoint(0).position, position) < minVertexDistance) return;
        if (_count == _points.Length) Grow();
        _points[(_oldest + _count) % _points.Length] = new TrailPoint(position, now);
        _count++;
    }

    private void Grow()
    {
        var bigger = new TrailPoint[_points.Length * 2];
        for (var i = 0; i < _count; i++) bigger[i] = _points[(_oldest + i) % _points.Length];
        _points = bigger;
        _oldest = 0;
    }
}
