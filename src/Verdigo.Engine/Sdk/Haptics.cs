namespace Verdigo.Engine;

/// <summary>
/// The haptics library. A desktop has no motor, so each played kind is only recorded, in order, for tests to
/// read; nothing is logged. Main thread only.
/// </summary>
public static class Haptics
{
    private static readonly List<HapticType> _Played = new();

    /// <summary>Every kind played since the last reset, oldest first.</summary>
    public static IReadOnlyList<HapticType> Played => _Played;

    /// <summary>Plays one haptic; <see cref="HapticType.None"/> is recorded too, as the call was made.</summary>
    public static void Play(HapticType type) => _Played.Add(type);

    /// <summary>Forgets what was played (headless host reset).</summary>
    [StaticReset]
    internal static void Reset() => _Played.Clear();
}
