namespace Verdigo.Engine;

/// <summary>
/// The one source of time: game time is advanced from it by the frame loop, and the wall clock
/// (<see cref="UtcNow"/>) is read from it. The headless host injects a deterministic one.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double RealtimeSeconds { get; }

    /// <summary>The current UTC time.</summary>
    DateTime UtcNow { get; }
}
