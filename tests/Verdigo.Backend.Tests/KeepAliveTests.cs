using System.Net.Sockets;
using System.Text;

namespace Verdigo.Backend.Tests;

public sealed class KeepAliveTests
{
    [Fact]
    public async Task AnIdleConnection_IsPinged()
    {
        await using var backend = await TestBackend.StartAsync(keepAlive: TimeSpan.FromMilliseconds(200));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", backend.Server.Address.Port, timeout.Token);
        var stream = tcp.GetStream();

        // A bare handshake, so that the frames the server sends can be read as they are.
        var request = "GET /prod/ HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        var headers = await ReadHeadersAsync(stream, timeout.Token);
        Assert.StartsWith("HTTP/1.1 101", headers);

        var first = new byte[2];
        await stream.ReadExactlyAsync(first, timeout.Token);
        Assert.True(first[0] == 0x89, "the first frame on an idle connection is a final ping frame (0x89), not 0x" + first[0].ToString("x2"));
    }

    [Fact]
    public async Task APeerThatSendsNothingAtAll_IsDropped_OneThatAnswersPings_Stays()
    {
        await using var backend = await TestBackend.StartAsync(keepAlive: TimeSpan.FromMilliseconds(200));
        var silence = GatewayConnection.SilenceTimeout(TimeSpan.FromMilliseconds(200));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));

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
        var reading = idle.ReceiveAsync(new byte[1024], timeout.Token);

        await Task.Delay(silence + TimeSpan.FromSeconds(1.5));

        Assert.Equal(1, backend.Server.Stats.OpenConnections);
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, idle.State);
        Assert.False(reading.IsCompleted);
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
