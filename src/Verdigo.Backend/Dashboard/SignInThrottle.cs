using System.Collections.Concurrent;
using System.Net;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// Slows down token guessing: after each wrong token from an address, that address may try again only after a
/// delay that doubles with every further failure (1 s, 2 s, 4 s ... up to <see cref="MaxDelay"/>); a right token
/// clears it. Addresses whose last failure is an hour old are forgotten, and at most <see cref="MaxAddresses"/>
/// are kept.
/// </summary>
public sealed class SignInThrottle
{
    public const int MaxAddresses = 10_000;

    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan Forget = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<IPAddress, (int Failures, DateTimeOffset Last, DateTimeOffset NotBefore)> _failures = new();
    private readonly TimeProvider _clock;

    public SignInThrottle(TimeProvider clock) => _clock = clock;

    /// <summary>Null when <paramref name="address"/> may try now, else how long it must wait.</summary>
    public TimeSpan? Wait(IPAddress address)
    {
        if (!_failures.TryGetValue(address, out var entry)) return null;
        var left = entry.NotBefore - _clock.GetUtcNow();
        return left > TimeSpan.Zero ? left : null;
    }

    /// <summary>Notes a wrong token; returns the delay before the next try.</summary>
    public TimeSpan Failed(IPAddress address)
    {
        var now = _clock.GetUtcNow();
        if (_failures.Count >= MaxAddresses) Prune(now);
        var entry = _failures.AddOrUpdate(address,
            _ => (1, now, now + FirstDelay),
            (_, old) =>
            {
                var failures = now - old.Last > Forget ? 1 : old.Failures + 1;
                var delay = TimeSpan.FromTicks(Math.Min(MaxDelay.Ticks, FirstDelay.Ticks << Math.Min(failures - 1, 20)));
                return (failures, now, now + delay);
            });
        return entry.NotBefore - now;
    }

    /// <summary>A right token: the address starts afresh.</summary>
    public void Succeeded(IPAddress address) => _failures.TryRemove(address, out _);

    private void Prune(DateTimeOffset now)
    {
        foreach (var (address, entry) in _failures)
        {
            if (now - entry.Last > Forget) _failures.TryRemove(address, out _);
        }
        // Still full: the oldest give way.
        var over = _failures.Count - MaxAddresses + 1;
        if (over <= 0) return;
        foreach (var (address, _) in _failures.OrderBy(e => e.Value.Last).Take(over)) _failures.TryRemove(address, out _);
    }
}
