using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The dashboard's signed-in sessions: a fresh random id per sign-in, known to this back end only, ending at its
/// expiry or at logout. Only a hash of each id is kept, and at most <see cref="MaxSessions"/> of them (the ones
/// nearest their end give way first), so no client can grow the table without bound.
/// </summary>
public sealed class DashboardSessions
{
    public const int MaxSessions = 1000;

    /// <summary>How long a sign-in lasts.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    private readonly ConcurrentDictionary<string, DateTimeOffset> _ends = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;

    public DashboardSessions(TimeProvider clock) => _clock = clock;

    /// <summary>Sessions open now.</summary>
    public int Count => _ends.Count;

    /// <summary>Starts a session and returns its id, the cookie's value.</summary>
    public string Start()
    {
        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _clock.GetUtcNow();
        if (_ends.Count >= MaxSessions)
        {
            foreach (var (key, end) in _ends.OrderBy(e => e.Value).Take(_ends.Count - MaxSessions + 1)) _ends.TryRemove(key, out _);
        }
        _ends[Key(id)] = now + Lifetime;
        return id;
    }

    /// <summary>Whether <paramref name="id"/> is a session that has not ended.</summary>
    public bool IsOpen(string id)
    {
        var key = Key(id);
        if (!_ends.TryGetValue(key, out var end)) return false;
        if (end > _clock.GetUtcNow()) return true;
        _ends.TryRemove(key, out _);
        return false;
    }

    /// <summary>Ends a session (logout); an unknown id is ignored.</summary>
    public void End(string id) => _ends.TryRemove(Key(id), out _);

    private static string Key(string id) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id)));
}
