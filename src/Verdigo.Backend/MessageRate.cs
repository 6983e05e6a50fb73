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
    private readonly TimeProvider _clock;
    private double _tokens;
    private long _last;

    /// <param name="clock">The clock of the refill (the system's when none is given).</param>
    public MessageRate(int perSecond, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perSecond, 1);
        _perSecond = perSecond;
        _burst = (double)perSecond * BurstSeconds;
        _tokens = _burst;
        _clock = clock ?? TimeProvider.System;
        _last = _clock.GetTimestamp();
    }

    /// <summary>Takes a token: null when one was there, else how long to wait before the message may be read.</summary>
    public TimeSpan? Take()
    {
        var now = _clock.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + _clock.GetElapsedTime(_last, now).TotalSeconds * _perSecond);
        _last = now;
        _tokens -= 1;
        return _tokens >= 0 ? null : TimeSpan.FromSeconds(-_tokens / _perSecond);
    }
}
