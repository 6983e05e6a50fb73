namespace Verdigo.Backend;

/// <summary>
/// What the back end has received since it started: messages per route, dropped messages by reason, connections,
/// and how the writer keeps up. Every count is a plain atomic number, so reading them never waits on the writer.
/// </summary>
public sealed class BackendStats
{
    /// <summary>The routes the game speaks, in the order they are shown.</summary>
    public static readonly IReadOnlyList<string> Routes = ["session", "event", "error", "bucketTestJoin"];

    private readonly long[] _routes = new long[Routes.Count];
    private readonly long[] _dropped = new long[Enum.GetValues<DropReason>().Length];
    private readonly long[] _refused = new long[Enum.GetValues<RefusalReason>().Length];
    private readonly long[] _connectionsDropped = new long[Enum.GetValues<ConnectionDropReason>().Length];
    private long _resends;
    private long _throttled;
    private long _connections;
    private long _open;
    private long _rows;
    private long _batches;
    private long _writeTicks;
    private long _lastWriteTicks;
    private long _maxWriteTicks;

    /// <summary>Messages handled on <paramref name="route"/> (0 for a route the back end does not speak).</summary>
    public long Route(string route)
    {
        var i = IndexOf(route);
        return i < 0 ? 0 : Interlocked.Read(ref _routes[i]);
    }

    public long Dropped(DropReason reason) => Interlocked.Read(ref _dropped[(int)reason]);

    public long Refused(RefusalReason reason) => Interlocked.Read(ref _refused[(int)reason]);

    /// <summary>Open connections the server dropped for <paramref name="reason"/>.</summary>
    public long ConnectionsDropped(ConnectionDropReason reason) => Interlocked.Read(ref _connectionsDropped[(int)reason]);

    /// <summary>Events and error reports that arrived again after they were stored, and were not stored twice.</summary>
    public long ResendsIgnored => Interlocked.Read(ref _resends);

    /// <summary>Times a connection was read more slowly because it sent faster than its message rate.</summary>
    public long Throttled => Interlocked.Read(ref _throttled);

    /// <summary>Connections accepted since start.</summary>
    public long Connections => Interlocked.Read(ref _connections);

    /// <summary>Connections open now.</summary>
    public long OpenConnections => Interlocked.Read(ref _open);

    /// <summary>Records committed to the database.</summary>
    public long RowsWritten => Interlocked.Read(ref _rows);

    /// <summary>Transactions committed by the writer.</summary>
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Records waiting for the writer.</summary>
    public long QueueDepth => QueueDepthSource?.Invoke() ?? 0;

    internal Func<int>? QueueDepthSource { get; set; }

    /// <summary>Records read and not yet committed (the batch being written included), and the oldest one's age.</summary>
    public (long Records, TimeSpan OldestAge) CommitLag => LagSource?.Invoke() ?? (0, TimeSpan.Zero);

    internal Func<(long, TimeSpan)>? LagSource { get; set; }

    /// <summary>Bytes waiting for the writer now, the most at once since start, and the bound.</summary>
    public (long Now, long Peak, long Limit) QueueBytes => QueueBytesSource?.Invoke() ?? (0, 0, 0);

    internal Func<(long, long, long)>? QueueBytesSource { get; set; }

    internal void Committed(int rows, int resends, TimeSpan took)
    {
        Interlocked.Add(ref _rows, rows);
        Interlocked.Add(ref _resends, resends);
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _writeTicks, took.Ticks);
        Interlocked.Exchange(ref _lastWriteTicks, took.Ticks);
        var max = Interlocked.Read(ref _maxWriteTicks);
        while (took.Ticks > max)
        {
            var seen = Interlocked.CompareExchange(ref _maxWriteTicks, took.Ticks, max);
            if (seen == max) break;
            max = seen;
        }
    }

    internal void CountRoute(string route) => Interlocked.Increment(ref _routes[IndexOf(route)]);

    internal void CountDropped(DropReason reason) => Interlocked.Increment(ref _dropped[(int)reason]);

    internal void CountRefused(RefusalReason reason) => Interlocked.Increment(ref _refused[(int)reason]);

    internal void CountConnectionDropped(ConnectionDropReason reason) => Interlocked.Increment(ref _connectionsDropped[(int)reason]);

    internal void CountThrottled() => Interlocked.Increment(ref _throttled);

    internal void Opened()
    {
        Interlocked.Increment(ref _connections);
        Interlocked.Increment(ref _open);
    }

    internal void Closed() => Interlocked.Decrement(ref _open);

    /// <summary>The counts as a JSON object: "routes", "dropped", "refused", "throttled", "connections" and "writer".</summary>
    public OrderedDictionary<string, object?> ToJson()
    {
        var batches = Batches;
        var routes = new OrderedDictionary<string, object?>();
        foreach (var r in Routes) routes[r] = Route(r);
        var dropped = new OrderedDictionary<string, object?>();
        foreach (var reason in Enum.GetValues<DropReason>()) dropped[Name(reason)] = Dropped(reason);
        var refused = new OrderedDictionary<string, object?>();
        foreach (var reason in Enum.GetValues<RefusalReason>()) refused[Name(reason)] = Refused(reason);
        var connectionsDropped = new OrderedDictionary<string, object?>();
        foreach (var reason in Enum.GetValues<ConnectionDropReason>()) connectionsDropped[Name(reason)] = ConnectionsDropped(reason);
        var (lag, oldest) = CommitLag;
        return new OrderedDictionary<string, object?>
        {
            ["routes"] = routes,
            ["dropped"] = dropped,
            ["refused"] = refused,
            ["throttled"] = Throttled,
            ["connections"] = new OrderedDictionary<string, object?>
            {
                ["total"] = Connections, ["open"] = OpenConnections, ["dropped"] = connectionsDropped,
            },
            ["writer"] = new OrderedDictionary<string, object?>
            {
                ["queueDepth"] = QueueDepth,
                // Read but not committed yet, the batch being written included; and how old the oldest of them is.
                ["commitLag"] = lag,
                ["oldestUncommittedMs"] = Math.Round(oldest.TotalMilliseconds, 1),
                ["queueBytes"] = QueueBytes.Now,
                ["queueBytesPeak"] = QueueBytes.Peak,
                ["queueBytesLimit"] = QueueBytes.Limit,
                ["rowsWritten"] = RowsWritten,
                ["resendsIgnored"] = ResendsIgnored,
                ["batches"] = Batches,
                // Milliseconds a batch took to commit: the last one, the mean and the longest.
                ["lastWriteMs"] = Milliseconds(Interlocked.Read(ref _lastWriteTicks)),
                ["meanWriteMs"] = batches == 0 ? 0.0 : Milliseconds(Interlocked.Read(ref _writeTicks) / batches),
                ["maxWriteMs"] = Milliseconds(Interlocked.Read(ref _maxWriteTicks)),
            },
        };
    }

    /// <summary>The key of a reason in <see cref="ToJson"/>: its name with a lower-case first letter.</summary>
    public static string Name<T>(T reason) where T : struct, Enum
    {
        var name = reason.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private static double Milliseconds(long ticks) => Math.Round(ticks / (double)TimeSpan.TicksPerMillisecond, 3);

    private static int IndexOf(string route)
    {
        for (var i = 0; i < Routes.Count; i++)
        {
            if (Routes[i] == route) return i;
        }
        return -1;
    }
}
