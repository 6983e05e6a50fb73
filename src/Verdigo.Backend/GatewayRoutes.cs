using Microsoft.Extensions.Logging;

namespace Verdigo.Backend;

/// <summary>
/// The game's route table: "session" answers whether the game's type data is current, "event" and "error" are
/// queued for the writer, "bucketTestJoin" is queued and confirmed once committed. Replies carry the request's
/// "_callback" as it was sent.
/// </summary>
public sealed class GatewayRoutes
{
    private readonly TypeDataSource _typeData;
    private readonly RecordWriter _writer;
    private readonly BackendStats _stats;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;

    public GatewayRoutes(TypeDataSource typeData, RecordWriter writer, BackendStats stats, ILogger log, TimeProvider clock)
    {
        _typeData = typeData;
        _writer = writer;
        _stats = stats;
        _log = log;
        _clock = clock;
    }

    /// <summary>
    /// Handles one request; returns the reply to send (or null when there is none) and the record it queued for an
    /// event or error report (or null), which the connection acknowledges once it is committed. Waits while the
    /// writer's queue is full, so that a connection is read no faster than its records can be stored.
    /// </summary>
    /// <param name="request">The message as parsed; it has a string "route".</param>
    /// <param name="text">The message as received, stored as the record.</param>
    public async ValueTask<(OrderedDictionary<string, object?>? Reply, Record? Queued)> HandleAsync(OrderedDictionary<string, object?> request, string text)
    {
        var route = (string)request["route"]!;
        OrderedDictionary<string, object?>? reply;
        Record? queued = null;
        switch (route)
        {
            case "session":
                reply = Session(request);
                break;
            case "event" or "error":
                queued = ToRecord(request, text, Now())!;
                if (!await QueueAsync(queued)) return (null, null);
                reply = null;
                break;
            case "bucketTestJoin":
                reply = await BucketTestJoinAsync(request, text);
                break;
            default:
                _stats.CountDropped(DropReason.UnknownRoute);
                _log.LogInformation("Dropped a message on the unknown route {Route}", route);
                return (null, null);
        }
        _stats.CountRoute(route);
        if (reply is null) return (null, queued);
        // A request without an id cannot be matched to anything by the game.
        if (!request.TryGetValue("_callback", out var callback)) return (null, queued);
        reply["_callback"] = callback;
        return (reply, queued);
    }

    private OrderedDictionary<string, object?> Session(OrderedDictionary<string, object?> request)
    {
        var (typeData, time) = _typeData.Current();
        var sent = request.TryGetValue("time", out var value) ? TypeDataSource.TimeText(value) : null;
        // "acks": this back end acknowledges what it has committed (see GatewayConnection), so the game may keep
        // its events until then and send them again after a lost connection.
        if (sent == time) return new OrderedDictionary<string, object?> { ["match"] = true, ["acks"] = true };
        return new OrderedDictionary<string, object?> { ["match"] = false, ["data"] = typeData, ["acks"] = true };
    }

    private async Task<OrderedDictionary<string, object?>> BucketTestJoinAsync(OrderedDictionary<string, object?> request, string text)
    {
        var record = ToRecord(request, text, Now())!;
        // The game counts a join as reported only on "joined": true, so it is confirmed once committed, not before.
        var joined = await QueueAsync(record) && await _writer.StoredAsync(record);
        return new OrderedDictionary<string, object?> { ["joined"] = joined };
    }

    /// <summary>
    /// The record a stored route's message becomes, received at <paramref name="received"/>; null for a route
    /// that is not stored. (The player simulator files its messages this way too when it fills a store directly.)
    /// </summary>
    public static Record? ToRecord(OrderedDictionary<string, object?> request, string text, double received) => request.GetValueOrDefault("route") switch
    {
        "event" => new Record
        {
            Kind = RecordKind.Event, Text = text, Received = received, Name = Text(request, "_name"), UserId = Text(request, "_userId"),
            Session = Integer(request, "_session"), Time = Number(request, "_localTime"), Level = Integer(request, "level"),
            Seq = Integer(request, "_seq"),
        },
        "error" => new Record
        {
            Kind = RecordKind.Error, Text = text, Received = received, Name = Text(request, "condition"), UserId = Text(request, "_userId"),
            Session = Integer(request, "_session"), Time = Number(request, "_localTime"),
        },
        "bucketTestJoin" => new Record
        {
            Kind = RecordKind.BucketTestJoin, Text = text, Received = received, UserId = Text(request, "userId"), Session = Integer(request, "session"),
            Time = Number(request, "localTime"), BucketTest = Integer(request, "bucket_test"), Bucket = Integer(request, "bucket"),
        },
        _ => null,
    };

    private async ValueTask<bool> QueueAsync(Record record)
    {
        if (await _writer.EnqueueAsync(record)) return true;
        _stats.CountDropped(DropReason.NotStored);
        _log.LogWarning("A record arrived after the writer stopped and was not stored");
        return false;
    }

    /// <summary>
    /// A string cell as a column value. A column holds text any database takes: no NUL, no lone surrogate
    /// (both become U+FFFD); the record itself keeps the message as sent.
    /// </summary>
    private static string? Text(OrderedDictionary<string, object?> request, string key)
    {
        if (request.GetValueOrDefault(key) is not string text) return null;
        char[]? clean = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var bad = c == '\0' ||
                (char.IsHighSurrogate(c) && (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))) ||
                (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1])));
            if (!bad) continue;
            clean ??= text.ToCharArray();
            clean[i] = '\uFFFD';
        }
        return clean is null ? text : new string(clean);
    }

    private static long? Integer(OrderedDictionary<string, object?> request, string key) => request.GetValueOrDefault(key) switch
    {
        long l => l,
        double d when Math.Abs(d) < 9e15 && Math.Floor(d) == d => (long)d,
        _ => null,
    };

    private static double? Number(OrderedDictionary<string, object?> request, string key) => request.GetValueOrDefault(key) switch
    {
        long l => l,
        double d => d,
        _ => null,
    };

    private double Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
}
