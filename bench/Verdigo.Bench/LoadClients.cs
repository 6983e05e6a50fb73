using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>Game clients for the back-end benchmark: many connections sending events as fast as they are taken.</summary>
public static class LoadClients
{
    /// <summary>
    /// Opens <paramref name="connections"/> sockets spread over <paramref name="gateways"/>, sends
    /// <paramref name="eventsEach"/> events on each, then a "session" request whose reply, coming in order, shows that
    /// everything before it was read. Returns the seconds from the first send to the last reply.
    /// </summary>
    public static async Task<double> SendAsync(IReadOnlyList<Uri> gateways, int connections, int eventsEach, string run)
    {
        var sockets = new ClientWebSocket[connections];
        for (var c = 0; c < connections; c++)
        {
            sockets[c] = new ClientWebSocket();
            await sockets[c].ConnectAsync(gateways[c % gateways.Count], CancellationToken.None);
        }
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async c =>
        {
            var socket = sockets[c];
            for (var i = 0; i < eventsEach; i++)
            {
                await socket.SendAsync(Encoding.ASCII.GetBytes(Event(run, c, i)), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            await RoundTripAsync(socket);
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        foreach (var socket in sockets)
        {
            socket.Abort();
            socket.Dispose();
        }
        return seconds;
    }

    /// <summary>One "session" request and its reply, in seconds.</summary>
    public static async Task<double> RoundTripAsync(ClientWebSocket socket)
    {
        var clock = Stopwatch.StartNew();
        await socket.SendAsync("""{"v":1,"s":0,"b":1,"game":"verdigo","time":"bench","route":"session","_callback":1}"""u8.ToArray(),
            WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        using var reply = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the back end closed the connection");
            reply.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var message = Json.ParseObject(reply.ToArray());
            reply.SetLength(0);
            // The back end's greeting and its acknowledgements of the events come in between.
            if (!message.ContainsKey("_callback") && (message.ContainsKey("ack") || message.ContainsKey("acks"))) continue;
            if (message["_callback"] is not 1L) throw new InvalidOperationException("a reply to another request");
            return clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>An analytics event as the game writes it.</summary>
    public static string Event(string run, int client, int seq) =>
        "{\"level\":" + seq % 40 + ",\"_name\":\"LevelStart\",\"_userId\":\"" + run + "-" + client + "\",\"_appTime\":" + seq * 0.5 +
        ",\"_localTime\":" + (1767225600 + seq) + ",\"_seq\":" + seq + ",\"_game\":\"verdigo\",\"_session\":" + client + ",\"route\":\"event\"}";
}
