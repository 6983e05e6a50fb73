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

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        this.endValue = endValue;
    }

    /// <summary>The value read when the tween started (default until then).</summary>
    public T startValue { get; private set; }

    public T endValue { get; }

    private protected override void Startup() => startValue = _getter();

    // The ends are written exactly: a + (b - a) * 1 is not always b in floating point.
    private protected override void Apply(float k) => _setter(k == 1f ? endValue : k == 0f ? startValue : _lerp(startValue, endValue, k));
}
