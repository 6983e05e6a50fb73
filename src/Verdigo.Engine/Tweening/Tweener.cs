namespace Verdigo.Engine;

/// <summary>
/// A tween of one value from where it is when the tween starts to <see cref="endValue"/>, written through a
/// setter every frame. Made by <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/> and its overloads.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _end;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _add = add;
        this.endValue = endValue;
    }

    /// <summary>The value read when the tween started (default until then).</summary>
    public T startValue { get; private set; }

    /// <summary>The end as given: with <see cref="isRelative"/>, the change added to the start value.</summary>
    public T endValue { get; }

    /// <summary>The end is a change from the start value rather than a value of its own.</summary>
    public bool isRelative { get; private set; }

    /// <summary>Makes <see cref="endValue"/> a change added to the value read at the start (a rotation turns on from it).</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (relative && _add is null) throw new InvalidOperationException("This kind of value cannot be tweened relatively.");
        if (hasStarted) throw new InvalidOperationException("A tween is made relative before it starts.");
        isRelative = relative;
        return this;
    }

    private protected override void Startup()
    {
        startValue = _getter();
        _end = isRelative ? _add!(startValue, endValue) : endValue;
    }

    // The ends are written exactly: a + (b - a) * 1 is not always b in floating point.
    private protected override void Apply(float k) => _setter(k == 1f ? _end : k == 0f ? startValue : _lerp(startValue, _end, k));
}
