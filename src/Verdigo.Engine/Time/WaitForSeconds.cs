namespace Verdigo.Engine;

/// <summary>Waits this many seconds of game time from the frame in which it is yielded.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    // Frame times are sums of doubles: a wait of exactly n frames must not slip by one on rounding.
    private const double Tolerance = 1e-6;

    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }

    internal override Func<bool> Begin()
    {
        var due = Time.timeAsDouble + seconds - Tolerance;
        return () => Time.timeAsDouble >= due;
    }
}
