namespace Verdigo.Engine;

/// <summary>
/// Game time, advanced by the frame loop from the injectable clock. Inside a fixed step,
/// <see cref="time"/> and <see cref="deltaTime"/> read the fixed-step values.
/// </summary>
public static class Time
{
    /// <summary>Seconds of one physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Most game time one frame may advance; a longer frame is cut to this.</summary>
    public const float MaximumDeltaTime = 0.1f;

    private static double _time;
    private static double _fixedTime;
    private static float _deltaTime;

    /// <summary>The clock that drives everything; the system clock unless a host injects another.</summary>
    [KeptAcrossResets("a host injects its clock before the reset, so that the resets already read the host's time")]
    public static IClock Clock { get; internal set; } = new SystemClock();

    /// <summary>Game time in seconds at the start of this frame (or of this fixed step).</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble => InFixedStep ? _fixedTime : _time;

    /// <summary>Seconds since the last frame (or <see cref="fixedDeltaTime"/> inside a fixed step).</summary>
    public static float deltaTime => InFixedStep ? fixedDeltaTime : _deltaTime;

    public static float fixedDeltaTime => FixedStep;

    /// <summary>Game time of the current or latest fixed step.</summary>
    public static float fixedTime => (float)_fixedTime;

    /// <summary>Seconds since the clock started, unaffected by frame cuts.</summary>
    public static float realtimeSinceStartup => (float)Clock.RealtimeSeconds;

    /// <summary>Frames begun since start; 1 during the first frame.</summary>
    public static int frameCount { get; private set; }

    internal static bool InFixedStep { get; set; }

    internal static void BeginFrame(float deltaTime)
    {
        frameCount++;
        _deltaTime = deltaTime;
        _time += deltaTime;
    }

    internal static void SetFixedTime(double fixedTime) => _fixedTime = fixedTime;

    /// <summary>
    /// Drives time from another clock from now on: a host's deterministic clock, installed before its first frame
    /// (the headless host, or a window that replays a script).
    /// </summary>
    public static void UseClock(IClock clock) => Clock = clock;

    [StaticReset]
    internal static void Reset()
    {
        _time = 0;
        _fixedTime = 0;
        _deltaTime = 0;
        frameCount = 0;
        InFixedStep = false;
    }
}
