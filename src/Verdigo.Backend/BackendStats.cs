namespace Verdigo.Backend;

/// <summary>What the back end has received since it started: messages per route, dropped messages by reason, connections.</summary>
public sealed class BackendStats
{
    /// <summary>The routes the game speaks, in the order they are shown.</summary>
    public static readonly IReadOnlyList<string> Routes = ["session", "event", "error", "bucketTestJoin"];

    private readonly long[] _routes = new long[Routes.Count];
    private readonly long[] _dropped = new long[Enum.GetValues<DropReason>().Length];
    private long _connections;
    private long _open;

    /// <summary>Messages handled on <paramref name="route"/> (0 for a route the back end does not speak).</summary>
    public long Route(string route)
    {
        var i = IndexOf(route);
        return i < 0 ? 0 : Interlocked.Read(ref _routes[i]);
    }

    public long Dropped(DropReason reason) => Interlocked.Read(ref _dropped[(int)reason]);

    /// <summary>Connections accepted since start.</summary>
    public long Connections => Interlocked.Read(ref _connections);

    /// <summary>Connections open now.</summary>
    public long OpenConnections => Interlocked.Read(ref _open);

    internal void CountRoute(string route) => Interlocked.Increment(ref _routes[IndexOf(route)]);

    internal void CountDropped(DropReason reason) => Interlocked.Increment(ref _dropped[(int)reason]);

    internal void Opened()
    {
        Interlocked.Increment(ref _connections);
        Interlocked.Increment(ref _open);
    }

    internal void Closed() => Interlocked.Decrement(ref _open);

    /// <summary>The counts as a JSON object: "routes", "dropped" and "connections".</summary>
    public OrderedDictionary<string, object?> ToJson()
    {
        var routes = new OrderedDictionary<string, object?>();
        foreach (var r in Routes) routes[r] = Route(r);
        var dropped = new OrderedDictionary<string, object?>();
        foreach (var reason in Enum.GetValues<DropReason>()) dropped[Name(reason)] = Dropped(reason);
        return new OrderedDictionary<string, object?>
        {
            ["routes"] = routes,
            ["dropped"] = dropped,
            ["connections"] = new OrderedDictionary<string, object?> { ["total"] = Connections, ["open"] = OpenConnections },
        };
    }

    /// <summary>The key of a reason in <see cref="ToJson"/>: its name with a lower-case first letter.</summary>
    public static string Name(DropReason reason)
    {
        var name = reason.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private static int IndexOf(string route)
    {
        for (var i = 0; i < Routes.Count; i++)
        {
            if (Routes[i] == route) return i;
        }
        return -1;
    }
}
