namespace Verdigo.Engine;

/// <summary>
/// The particle bursts and trails that are enabled on active objects, kept so that a renderer finds them without
/// walking the scene or allocating.
/// </summary>
public static class EffectRegistry
{
    private static readonly List<ParticleBurst> _Bursts = new();
    private static readonly List<TrailRenderer> _Trails = new();

    /// <summary>Enabled bursts on active objects; index it with a for loop.</summary>
    public static IReadOnlyList<ParticleBurst> bursts => _Bursts;

    /// <summary>Enabled trails on active objects; index it with a for loop.</summary>
    public static IReadOnlyList<TrailRenderer> trails => _Trails;

    internal static void Add(ParticleBurst burst)
    {
        if (!_Bursts.Contains(burst)) _Bursts.Add(burst);
    }

    internal static void Remove(ParticleBurst burst) => _Bursts.Remove(burst);

    internal static void Add(TrailRenderer trail)
    {
        if (!_Trails.Contains(trail)) _Trails.Add(trail);
    }

    internal static void Remove(TrailRenderer trail) => _Trails.Remove(trail);

    /// <summary>Forgets every effect (headless host reset).</summary>
    [StaticReset]
    internal static void Reset()
    {
        _Bursts.Clear();
        _Trails.Clear();
    }
}
