using System.Net.WebSockets;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

/// <summary>A plain WebSocket client that speaks to the back end the way the game does; every wait is bounded.</summary>
public sealed class TestClient : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket _socket;

    private TestClient(ClientWebSocket socket) => _socket = socket;

    public WebSocketState State => _socket.State;

    /// <param name="origin">An Origin header, as a browser page would send.</param>
    public static async Task<TestClient> ConnectAsync(Uri url, string? origin = null)
    {
        var socket = new ClientWebSocket();
        if (origin is not null) socket.Options.SetRequestHeader("Origin", origin);
        using var timeout = new CancellationTokenSource(Timeout);
        await socket.ConnectAsync(url, timeout.Token);
        return new TestClient(socket);
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public Task SendAsync(object? json) => SendAsync(Json.Serialize(json));

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        await _socket.SendAsync(bytes, type, true, timeout.Token);
    }

    /// <summary>The highest acknowledgement received so far: the messages of this connection handled, counted from 1.</summary>
    public long Acknowledged { get; private set; }

    /// <summary>The next message other than an acknowledgement, parsed as an object; acknowledgements met on the way are noted.</summary>
    public async Task<OrderedDictionary<string, object?>> ReceiveAsync(TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? Timeout);
        while (true)
        {
            var message = await ReceiveAnyAsync(timeout.Token);
            // The connection's greeting, {"acks": true}, and its acknowledgements come unasked.
            if (message.Count == 1 && message.GetValueOrDefault("acks") is true) continue;
            if (message.Count == 1 && message.TryGetValue("ack", out var ack) && ack is long upTo)
            {
                Acknowledged = Math.Max(Acknowledged, upTo);
                continue;
            }
            return message;
        }
    }

    /// <summary>Waits until the acknowledgements reach <paramref name="upTo"/>.</summary>
    public async Task AcknowledgedAsync(long upTo, TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? Timeout);
        while (Acknowledged < upTo)
        {
            var message = await ReceiveAnyAsync(timeout.Token);
            if (message.Count == 1 && message.GetValueOrDefault("acks") is true) continue;
            Assert.True(message.TryGetValue("ack", out var ack) && ack is long, "only acknowledgements come unasked: " + Json.Serialize(message));
            Acknowledged = Math.Max(Acknowledged, (long)ack!);
        }
    }

    private async Task<OrderedDictionary<string, object?>> ReceiveAnyAsync(CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.AsMemory(), cancel);
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return Json.ParseObject(message.ToArray());
        }
    }

    /// <summary>Reads until the server's close and returns its status.</summary>
    public async Task<WebSocketCloseStatus?> ReceiveCloseAsync()
    {
        using var timeout = new CancellationTokenSource(Timeout);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.AsMemory(), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) return _socket.CloseStatus;
        }
    }

    /// <summary>Sends a "session" request with this time and id and returns the reply.</summary>
    public async Task<OrderedDictionary<string, object?>> SessionAsync(object? time, object callback, TimeSpan? within = null)
    {
        await SendAsync(new OrderedDictionary<string, object?>
        {
            ["v"] = 1, ["s"] = 0, ["b"] = 1, ["game"] = "verdigo", ["time"] = time, ["route"] = "session", ["_callback"] = callback,
        });
        return await ReceiveAsync(within);
    }

    /// <summary>Waits until everything sent before has been handled: the server answers in order.</summary>
    /// <param name="within">How long the answer may take; longer when much was sent before it.</param>
    public async Task SyncAsync(TimeSpan? within = null)
    {
        var reply = await SessionAsync("sync", "sync", within);
        Assert.Equal("sync", reply["_callback"]);
    }

    public void Dispose()
    {
        _socket.Abort();
        _socket.Dispose();
    }
}
