using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// The tween system: makes tweens and sequences, advances every running one once a frame by the frame's game
/// time (after timed routines, before LateUpdate), and owns the seedable random source that shakes draw from.
/// A tween made during the tween pass (in a callback) first moves in the next frame.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _Running = new();

    private static readonly Func<float, float, float, float> _LerpFloat = static (a, b, k) => a + (b - a) * k;
    private static readonly Func<Vector2, Vector2, float, Vector2> _LerpVector2 = static (a, b, k) => a + (b - a) * k;
    private static readonly Func<Vector3, Vector3, float, Vector3> _LerpVector3 = static (a, b, k) => a + (b - a) * k;
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> _Slerp = static (a, b, k) => Quaternion.Slerp(a, b, k);
    private static readonly Func<Color, Color, float, Color> _LerpColor = static (a, b, k) =>
        new Color(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
    private static readonly Func<float, float, float> _AddFloat = static (a, b) => a + b;
    private static readonly Func<Vector2, Vector2, Vector2> _AddVector2 = static (a, b) => a + b;
    private static readonly Func<Vector3, Vector3, Vector3> _AddVector3 = static (a, b) => a + b;
    private static readonly Func<Quaternion, Quaternion, Quaternion> _Turn = static (a, b) => a * b;
    private static readonly Func<Color, Color, Color> _AddColor = static (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    /// <summary>Tweens and sequences running on their own (not counting those owned by sequences), including any killed this frame.</summary>
    public static int runningCount => _Running.Count;

    /// <summary>Restarts the random source that shakes draw from (<see cref="RandomSource"/>), for repeatable shakes.</summary>
    public static void Seed(int seed) => RandomSource.Seed(seed);

    /// <summary>Tweens a float from its value at the start to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Run(new Tweener<float>(getter, setter, endValue, duration, _LerpFloat, _AddFloat));

    /// <summary>Tweens a Vector2 component by component.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Run(new Tweener<Vector2>(getter, setter, endValue, duration, _LerpVector2, _AddVector2));

    /// <summary>Tweens a Vector3 component by component.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Run(new Tweener<Vector3>(getter, setter, endValue, duration, _LerpVector3, _AddVector3));

    /// <summary>Tweens a rotation the shortest way (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Run(new Tweener<Quaternion>(getter, setter, endValue, duration, _Slerp, _Turn));

    /// <summary>Tweens a colour channel by channel, alpha included.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Run(new Tweener<Color>(getter, setter, endValue, duration, _LerpColor, _AddColor));

    /// <summary>An empty sequence, running from the next tween pass; fill it before then.</summary>
    public static Sequence Sequence() => Run(new Sequence());

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        var killed = 0;
        var n = _Running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _Running[i];
            if (!t.isActive || t.sequence is not null || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every running tween.</summary>
    public static int KillAll(bool complete = false)
    {
        var killed = 0;
        var n = _Running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _Running[i];
            if (!t.isActive || t.sequence is not null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while some running tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object? target)
    {
        if (target is null) return false;
        foreach (var t in _Running)
        {
            if (t.isActive && t.sequence is null && ReferenceEquals(t.target, target)) return true;
        }
        return false;
    }

    internal static T Run<T>(T tween) where T : Tween
    {
        _Running.Add(tween);
        return tween;
    }

    /// <summary>The tween pass of a frame: advances the tweens that were running when it began.</summary>
    internal static void Update(float deltaTime)
    {
        var n = _Running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _Running[i];
            if (!t.isActive || t.isPaused || t.sequence is not null) continue;
            try
            {
                t.Advance(deltaTime);
            }
            catch (Exception e)
            {
                // A setter that throws once throws every frame: log it once and drop the tween.
                Log.Exception(e);
                t.Kill();
            }
        }
        var kept = 0;
        for (var i = 0; i < _Running.Count; i++)
        {
            var t = _Running[i];
            if (t.isActive && t.sequence is null) _Running[kept++] = t;
        }
        _Running.RemoveRange(kept, _Running.Count - kept);
    }

    /// <summary>Forgets every tween (headless host reset).</summary>
    [StaticReset]
    internal static void Reset() => _Running.Clear();
}
