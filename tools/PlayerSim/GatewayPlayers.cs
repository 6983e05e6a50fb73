using System.Net.WebSockets;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Tools.PlayerSim;

/// <summary>
/// Plays the simulated players against a running back end through its gateway: a number of WebSocket
/// connections, each carrying the sessions of its share of the players one after another, every message a text
/// frame as the game sends it, every reply read and checked (a join must come back "joined": true). A share is
/// done when the back end has closed its connection, so everything sent has been read and queued by then.
/// </summary>
public static class GatewayPlayers
{
    /// <summary>What was sent and answered.</summary>
    public sealed record Outcome(long Messages, long Replies, long JoinsRefused);

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(30);

    public static async Task<Outcome> PlayAsync(Uri gateway, IPlayerSource model, int players, int connections, Action<int>? progress = null,
        CancellationToken cancel = default)
    {
        long messages = 0, replies = 0, refused = 0, done = 0;
        var tasks = Enumerable.Range(0, Math.Max(1, connections)).Select(async c =>
        {
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(gateway, cancel);
            var expected = 0L;
            var answered = 0L;
            var reader = Task.Run(async () =>
            {
                var buffer = new byte[64 * 1024];
                var text = new StringBuilder();
                // Read until the back end's close: it answers ours only after every message before it is handled.
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer, cancel);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
                    if (!result.EndOfMessage) continue;
                    var reply = Json.ParseObject(text.ToString());
                    text.Clear();
                    // As the game does: only a reply with "_callback" answers a request (acknowledgements do not).
                    if (!reply.ContainsKey("_callback")) continue;
                    if (reply.ContainsKey("joined") && reply["joined"] is not true) Interlocked.Increment(ref refused);
                    Interlocked.Increment(ref answered);
                    Interlocked.Increment(ref replies);
                }
            }, cancel);
            for (var p = c; p < players; p += connections)
            {
                foreach (var message in model.Play(p))
                {
                    if (message.ExpectsReply) Interlocked.Increment(ref expected);
                    await socket.SendAsync(Encoding.UTF8.GetBytes(Json.Serialize(message.Body)), WebSocketMessageType.Text, true, cancel);
                    Interlocked.Increment(ref messages);
                }
                var n = (int)Interlocked.Increment(ref done);
                if (n % 1000 == 0) progress?.Invoke(n);
            }
            // Every request has its answer before the close.
            while (Interlocked.Read(ref answered) < Interlocked.Read(ref expected) && !reader.IsCompleted) await Task.WhenAny(reader, Task.Delay(20, cancel));
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", cancel);
            if (await Task.WhenAny(reader, Task.Delay(CloseWait, cancel)) != reader)
            {
                throw new TimeoutException("the back end did not close connection " + c + " within " + CloseWait.TotalSeconds + " s: its last messages may not be stored");
            }
            await reader;
        }).ToList();
        await Task.WhenAll(tasks);
        return new Outcome(messages, replies, refused);
    }
}
