using Microsoft.Extensions.Logging;

namespace Verdigo.Backend;

/// <summary>
/// The game's route table: "session" answers whether the game's type data is current, "event" and "error" are
/// stored, "bucketTestJoin" is stored and confirmed. Replies carry the request's "_callback" as it was sent.
/// </summary>
public sealed class GatewayRoutes
{
    private readonly TypeDataSource _typeData;
    private readonly RecordStore _store;
    private readonly BackendStats _stats;
    private readonly ILogger _log;

    public GatewayRoutes(TypeDataSource typeData, RecordStore store, BackendStats stats, ILogger log)
    {
        _typeData = typeData;
        _store = store;
        _stats = stats;
        _log = log;
    }

    /// <summary>Handles one request; returns the reply to send, or null when there is none.</summary>
    /// <param name="request">The message as parsed; it has a string "route".</param>
    /// <param name="text">The message as received, stored as the record.</param>
    public OrderedDictionary<string, object?>? Handle(OrderedDictionary<string, object?> request, string text)
    {
        var route = (string)request["route"]!;
        OrderedDictionary<string, object?>? reply;
        switch (route)
        {
            case "session":
                reply = Session(request);
                break;
            case "event":
                if (!Store(() => _store.AddEvent(text, Text(request, "_name"), Text(request, "_userId"), Integer(request, "_session"), Number(request, "_localTime"), Integer(request, "level")))) return null;
                reply = null;
                break;
            case "error":
                if (!Store(() => _store.AddError(text, Text(request, "condition"), Text(request, "_userId"), Integer(request, "_session"), Number(request, "_localTime")))) return null;
                reply = null;
                break;
            case "bucketTestJoin":
                reply = BucketTestJoin(request, text);
                break;
            default:
                _stats.CountDropped(DropReason.UnknownRoute);
                _log.LogInformation("Dropped a message on the unknown route {Route}", route);
                return null;
        }
        _stats.CountRoute(route);
        if (reply is null) return null;
        // A request without an id cannot be matched to anything by the game.
        if (!request.TryGetValue("_callback", out var callback)) return null;
        reply["_callback"] = callback;
        return reply;
    }

    private OrderedDictionary<string, object?> Session(OrderedDictionary<string, object?> request)
    {
        var (typeData, time) = _typeData.Current();
        var sent = request.TryGetValue("time", out var value) ? TypeDataSource.TimeText(value) : null;
        if (sent == time) return new OrderedDictionary<string, object?> { ["match"] = true };
        return new OrderedDictionary<string, object?> { ["match"] = false, ["data"] = typeData };
    }

    private OrderedDictionary<string, object?> BucketTestJoin(OrderedDictionary<string, object?> request, string text)
    {
        // The game counts a join as reported only on "joined": true, so a join that was not stored is not confirmed.
        var joined = Store(() => _store.AddBucketTestJoin(text, Text(request, "userId"), Integer(request, "session"),
            Number(request, "localTime"), Integer(request, "bucket_test"), Integer(request, "bucket")));
        return new OrderedDictionary<string, object?> { ["joined"] = joined };
    }

    /// <summary>Runs one write; a failure is logged and counted as not stored, and the connection goes on.</summary>
    private bool Store(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _stats.CountDropped(DropReason.NotStored);
            _log.LogError(e, "A record was not stored");
            return false;
        }
    }

    private static string? Text(OrderedDictionary<string, object?> request, string key) =>
        request.GetValueOrDefault(key) as string;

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
}
