using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Verdigo.Backend.Tests;

public sealed class KeepAliveTests
{
    [Fact]
    public async Task AnIdleConnection_IsPinged()
    {
        await using var backend = await TestBackend.StartAsync(keepAlive: TimeSpan.FromMilliseconds(200));
        // A bound for a slow machine, not a measure: the ping comes at the keep-alive timer's next tick.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", backend.Server.Address.Port, timeout.Token);
        var stream = tcp.GetStream();

        // A bare handshake, so that the frames the server sends can be read as they are.
        var request = "GET /prod/ HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        var headers = await ReadHeadersAsync(stream, timeout.Token);
        Assert.StartsWith("HTTP/1.1 101", headers);

        // The server's greeting, {"acks": true}, a short text frame, comes first.
        var first = new byte[2];
        await stream.ReadExactlyAsync(first, timeout.Token);
        Assert.True(first[0] == 0x81, "the greeting is a final text frame (0x81), not 0x" + first[0].ToString("x2"));
        var greeting = new byte[first[1] & 0x7f];
        await stream.ReadExactlyAsync(greeting, timeout.Token);
        Assert.Equal("{\"acks\":true}", Encoding.UTF8.GetString(greeting));

        await stream.ReadExactlyAsync(first, timeout.Token);
        Assert.True(first[0] == 0x89, "the next frame on an idle connection is a final ping frame (0x89), not 0x" + first[0].ToString("x2"));
    }

    [Fact]
    public async Task APeerThatSendsNothingAtAll_IsDropped_OneThatAnswersPings_Stays()
    {
        // Long enough that a live peer's pong has seconds to spare before the silence limit: at 200 ms the limit is
        // 2.2 s against a ping each second, and a loaded test host can stall a pong for longer than the difference.
        var keepAlive = TimeSpan.FromSeconds(4);
        await using var backend = await TestBackend.StartAsync(keepAlive: keepAlive);
        var silence = GatewayConnection.SilenceTimeout(keepAlive);
        using var timeout = new CancellationTokenSource(silence * 3 + TimeSpan.FromSeconds(30));

        // A bare handshake and then nothing, not even a pong.
        using var mute = new TcpClient();
        await mute.ConnectAsync("127.0.0.1", backend.Server.Address.Port, timeout.Token);
        var request = "GET /prod/ HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await mute.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        Assert.StartsWith("HTTP/1.1 101", await ReadHeadersAsync(mute.GetStream(), timeout.Token));

        // A real client, idle but reading, so that it answers the pings as the game's does.
        using var idle = new System.Net.WebSockets.ClientWebSocket();
        await idle.ConnectAsync(backend.Server.GatewayUrl, timeout.Token);
        var idleFor = Stopwatch.StartNew();
        // Past the server's greeting, then waiting for more.
        await idle.ReceiveAsync(new byte[1024], timeout.Token);
        var reading = idle.ReceiveAsync(new byte[1024], timeout.Token);

        // The mute peer's connection ends (its pings go unread), and the server counts it closed.
        Assert.True(await EndsAsync(mute.GetStream(), timeout.Token), "the silent peer is still connected after " + idleFor.Elapsed);
        while (backend.Server.Stats.OpenConnections != 1 && !timeout.IsCancellationRequested) await Task.Delay(20);

        // The idle one has then been quiet, but for its pongs, well past the limit.
        var rest = silence + TimeSpan.FromSeconds(1.5) - idleFor.Elapsed;
        if (rest > TimeSpan.Zero) await Task.Delay(rest);
        Assert.Equal(1, backend.Server.Stats.OpenConnections);
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, idle.State);
        Assert.False(reading.IsCompleted);
    }

    /// <summary>Reads and discards until the server ends the connection; false if the token runs out first.</summary>
    private static async Task<bool> EndsAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[256];
        try
        {
            while (await stream.ReadAsync(buffer, token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task<string> ReadHeadersAsync(NetworkStream stream, CancellationToken token)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            await stream.ReadExactlyAsync(one, token);
            text.Append((char)one[0]);
        }
        return text.ToString();
    }
}
