namespace Verdigo.Engine;

/// <summary>A deterministic clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime _start;

    /// <param name="startUtc">The wall-clock time at which the clock starts.</param>
    public ManualClock(DateTime startUtc)
    {
        _start = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
    }

    public double RealtimeSeconds { get; private set; }

    public DateTime UtcNow => _start.AddSeconds(RealtimeSeconds);

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never runs backward.");
        RealtimeSeconds += seconds;
    }
}
