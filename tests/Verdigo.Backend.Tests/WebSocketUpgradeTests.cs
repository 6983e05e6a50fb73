using System.Net.Sockets;
using System.Text;

namespace Verdigo.Backend.Tests;

/// <summary>The gateway's handshake: only a WebSocket upgrade of version 13 with a key is taken, and its answer proves the key.</summary>
public sealed class WebSocketUpgradeTests
{
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    [Theory]
    [InlineData("GET", "Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + Key + "\r\nSec-WebSocket-Version: 13\r\n", 101)]
    [InlineData("GET", "Upgrade: WebSocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + Key + "\r\nSec-WebSocket-Version: 13\r\n", 101)]
    [InlineData("GET", "", 400)]
    [InlineData("POST", "Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + Key + "\r\nSec-WebSocket-Version: 13\r\nContent-Length: 0\r\n", 400)]
    [InlineData("GET", "Upgrade: h2c\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + Key + "\r\nSec-WebSocket-Version: 13\r\n", 400)]
    [InlineData("GET", "Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: " + Key + "\r\nSec-WebSocket-Version: 8\r\n", 400)]
    [InlineData("GET", "Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\n", 400)]
    [InlineData("GET", "Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key:  \r\nSec-WebSocket-Version: 13\r\n", 400)]
    public async Task Only_a_version_13_websocket_upgrade_with_a_key_is_taken(string method, string headers, int status)
    {
        await using var backend = await TestBackend.StartAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", backend.Server.Address.Port, timeout.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(method + " /prod/ HTTP/1.1\r\nHost: 127.0.0.1\r\n" + headers + "\r\n"), timeout.Token);

        var head = await RawHttp.ReadHeadAsync(stream, timeout.Token);
        Assert.StartsWith("HTTP/1.1 " + status, head);
        if (status == 101)
        {
            // The key with the protocol's fixed suffix, hashed: the answer the protocol's own example gives.
            Assert.Contains("\r\nSec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", head);
            Assert.Contains("\r\nUpgrade: websocket\r\n", head);
            Assert.Contains("\r\nConnection: Upgrade\r\n", head, StringComparison.OrdinalIgnoreCase);
        }
        else
        {
            var body = new byte[200];
            var read = 0;
            while (!Encoding.ASCII.GetString(body, 0, read).Contains('\n')) read += await stream.ReadAsync(body.AsMemory(read), timeout.Token);
            Assert.Contains("The gateway speaks WebSocket only.", Encoding.ASCII.GetString(body, 0, read));
            Assert.Equal(0, backend.Server.Stats.Connections);
        }
    }
}
