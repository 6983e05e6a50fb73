using System.Collections.Concurrent;
using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>
/// A scripted back end on 127.0.0.1 that keeps every message the game sends, as text, in order, and answers
/// requests with a callback through <see cref="Answer"/> (none: the request goes unanswered).
/// </summary>
public sealed class RecordingServer : IDisposable
{
    private readonly ConcurrentQueue<string> _messages = new();
    private readonly WebSocketScriptedServer _server;

    /// <param name="answer">The reply keys for a request (without "_callback"), or null for no reply.</param>
    public RecordingServer(Func<OrderedDictionary<string, object?>, OrderedDictionary<string, object?>?>? answer = null)
    {
        Answer = answer ?? MatchAndJoin(true);
        _server = new WebSocketScriptedServer(Serve);
    }

    public Func<OrderedDictionary<string, object?>, OrderedDictionary<string, object?>?> Answer { get; set; }

    public string Url => _server.Url;

    /// <summary>"session" answered "match" true, "bucketTestJoin" answered "joined" as given.</summary>
    public static Func<OrderedDictionary<string, object?>, OrderedDictionary<string, object?>?> MatchAndJoin(bool joined) => request =>
        (string?)request["route"] switch
        {
            "session" => new OrderedDictionary<string, object?> { ["match"] = true },
            "bucketTestJoin" => new OrderedDictionary<string, object?> { ["joined"] = joined },
            _ => null,
        };

    /// <summary>Every message so far, as sent.</summary>
    public IReadOnlyList<string> Texts => _messages.ToArray();

    /// <summary>The messages so far on one route, parsed.</summary>
    public List<OrderedDictionary<string, object?>> On(string route) =>
        Texts.Select(Json.ParseObject).Where(m => (m["route"] as string) == route).ToList();

    /// <summary>Sends a marker event and waits (bounded) until it arrives: everything sent before it has arrived too.</summary>
    public void Flush(HeadlessHost host)
    {
        // Work handed to the main thread (log lines from other threads) goes out in the next frames: let it go first,
        // so that the marker is sent after it and its arrival means everything before it has arrived.
        host.Frame();
        host.Frame();
        var marker = "flush-" + Guid.NewGuid().ToString("N");
        Gateway.Send("event", new OrderedDictionary<string, object?> { ["_name"] = marker }, null);
        Assert.True(GatewayPolling.Frames(host, () => Texts.Any(t => t.Contains(marker, StringComparison.Ordinal))),
            "the marker event reaches the server");
    }

    /// <summary>
    /// Sends a marker event at once, running no frame, and waits until it arrives: whatever the gateway had sent
    /// before it has arrived too, on the one connection.
    /// </summary>
    public void RoundTrip()
    {
        var marker = "mark-" + Guid.NewGuid().ToString("N");
        Gateway.Send("event", new OrderedDictionary<string, object?> { ["_name"] = marker }, null);
        Assert.True(GatewayPolling.Wait(() => Texts.Any(t => t.Contains(marker, StringComparison.Ordinal))), "the marker event reaches the server");
    }

    public void Dispose() => _server.Dispose();

    private async Task Serve(WebSocketScriptedServer.Peer peer)
    {
        while (await peer.ReceiveAsync() is { } text)
        {
            _messages.Enqueue(text);
            var request = Json.ParseObject(text);
            if (!request.TryGetValue("_callback", out var id) || Answer(request) is not { } reply) continue;
            reply["_callback"] = id;
            await peer.SendAsync(Json.Serialize(reply));
        }
    }
}
