using System.Diagnostics;

namespace Verdigo.Backend;

/// <summary>
/// One connection's message rate as a token bucket: <c>perSecond</c> tokens a second, up to five seconds' worth
/// saved for a burst (the game sends its offline queue at once on reconnecting). A message without a token is
/// not dropped: reading waits for one, so a fast peer is only read more slowly. Worked out from the clock when
/// asked, so an idle connection costs no timer.
/// </summary>
public sealed class MessageRate
{
    public const int BurstSeconds = 5;

    private readonly double _perSecond;
    private readonly double _burst;
    private double _tokens;
    private long _last = Stopwatch.GetTimestamp();

    public MessageRate(int perSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perSecond, 1);
        _perSecond = perSecond;
        _burst = (double)perSecond * BurstSeconds;
        _tokens = _burst;
    }

    /// <summary>Takes a token: null when one was there, else how long to wait before the message may be read.</summary>
    public TimeSpan? Take()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * _perSecond);
        _last = now;
        _tokens -= 1;
        return _tokens >= 0 ? null : TimeSpan.FromSeconds(-_tokens / _perSecond);
    }
}
