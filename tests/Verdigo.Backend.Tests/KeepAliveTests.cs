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
        var headers = await RawHttp.ReadHeadAsync(stream, timeout.Token);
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

    // Twice the interval, and never less than the interval and two seconds (pings go out on a timer of a second).
    [Theory]
    [InlineData(4000, 8000)]
    [InlineData(30000, 60000)]
    [InlineData(1000, 3000)]
    [InlineData(200, 2200)]
    public void TheSilenceLimit_IsTwiceTheKeepAlive_AndAtLeastTwoSecondsMore(int keepAliveMs, int silenceMs) =>
        Assert.Equal(TimeSpan.FromMilliseconds(silenceMs), GatewayConnection.SilenceTimeout(TimeSpan.FromMilliseconds(keepAliveMs)));

    [Fact]
    public async Task APeerThatSendsNothingAtAll_IsDropped_OneThatAnswersPings_Stays()
    {
        // Long enough that a live peer's pong has seconds to spare before the silence limit: at 200 ms the limit is
        // 2.2 s against a ping each second, and a loaded test host can stall a pong for longer than the difference.
        var keepAlive = TimeSpan.FromSeconds(4);
        await using var backend = await TestBackend.StartAsync(keepAlive: keepAlive);
        var silence = GatewayConnection.SilenceTimeout(keepAlive);
        using var timeout = new CancellationTokenSource(silence * 3 + TimeSpan.FromSeconds(30));

        // A real client, idle but reading, so that it answers the pings as the game's does; past the greeting.
        using var idle = new System.Net.WebSockets.ClientWebSocket();
        await idle.ConnectAsync(backend.Server.GatewayUrl, timeout.Token);
        await idle.ReceiveAsync(new byte[1024], timeout.Token);
        // A read stays open throughout, as the game's does: the client answers pings only while it reads.
        var buffer = new byte[4096];
        var reading = idle.ReceiveAsync(buffer, timeout.Token);

        // Then a bare handshake and nothing more, not even a pong: quiet since after the idle one connected.
        using var mute = new TcpClient();
        await mute.ConnectAsync("127.0.0.1", backend.Server.Address.Port, timeout.Token);
        var request = "GET /prod/ HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await mute.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        Assert.StartsWith("HTTP/1.1 101", await RawHttp.ReadHeadAsync(mute.GetStream(), timeout.Token));

        // The mute peer's connection ends (its pings go unread), and the server counts it dropped for silence.
        var quiet = Stopwatch.StartNew();
        Assert.True(await EndsAsync(mute.GetStream(), timeout.Token), "the silent peer is still connected after " + quiet.Elapsed);
        while (backend.Server.Stats.OpenConnections != 1 && !timeout.IsCancellationRequested) await Task.Delay(20);

        // The server's own watch has now passed the limit for a peer quiet for less time than the idle one, but for
        // its pongs: a round trip shows the idle one is still served, and the server counts one drop only.
        var sent = "{\"v\":1,\"s\":0,\"b\":1,\"game\":\"verdigo\",\"time\":\"x\",\"route\":\"session\",\"_callback\":\"still\"}";
        await idle.SendAsync(Encoding.UTF8.GetBytes(sent), System.Net.WebSockets.WebSocketMessageType.Text, true, timeout.Token);
        OrderedDictionary<string, object?> reply;
        do
        {
            var received = await reading;
            reading = idle.ReceiveAsync(buffer, timeout.Token);
            Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Text, received.MessageType);
            reply = Verdigo.Engine.Json.ParseObject(buffer.AsSpan(0, received.Count).ToArray());
        }
        while (!reply.ContainsKey("_callback"));
        Assert.Equal("still", reply["_callback"]);
        Assert.Equal(1, backend.Server.Stats.OpenConnections);
        Assert.Equal(1, backend.Server.Stats.ConnectionsDropped(ConnectionDropReason.Idle));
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
}
