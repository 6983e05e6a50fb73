using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Verdigo.Engine;

namespace Verdigo.Backend;

/// <summary>
/// One game's WebSocket: reads its messages one at a time, hands each to the routes and sends the reply.
/// Messages that are not one JSON object with a string "route", and messages over the cap, are dropped and
/// counted; the connection stays up.
/// </summary>
public sealed class GatewayConnection
{
    private const int ChunkBytes = 16 * 1024;

    private readonly WebSocket _socket;
    private readonly GatewayRoutes _routes;
    private readonly BackendStats _stats;
    private readonly ILogger _log;
    private readonly int _maxMessageBytes;

    public GatewayConnection(WebSocket socket, GatewayRoutes routes, BackendStats stats, ILogger log, int maxMessageBytes)
    {
        _socket = socket;
        _routes = routes;
        _stats = stats;
        _log = log;
        _maxMessageBytes = maxMessageBytes;
    }

    /// <summary>Serves the connection until it closes or <paramref name="stopping"/> fires.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        var chunk = new byte[ChunkBytes];
        var message = new ArrayBufferWriter<byte>(ChunkBytes);
        var tooLong = false;
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk.AsMemory(), stopping);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, stopping);
                    return;
                }
                if (!tooLong)
                {
                    if (message.WrittenCount + result.Count > _maxMessageBytes)
                    {
                        // Read the rest through without keeping it.
                        tooLong = true;
                        message = new ArrayBufferWriter<byte>(ChunkBytes);
                    }
                    else
                    {
                        message.Write(chunk.AsSpan(0, result.Count));
                    }
                }
                if (!result.EndOfMessage) continue;

                if (tooLong)
                {
                    Drop(DropReason.Oversized, "longer than " + _maxMessageBytes + " bytes");
                }
                else if (result.MessageType != WebSocketMessageType.Text)
                {
                    Drop(DropReason.Malformed, "a binary message");
                }
                else
                {
                    var reply = Handle(message.WrittenSpan);
                    if (reply is not null)
                    {
                        await _socket.SendAsync(Json.SerializeToUtf8Bytes(reply), WebSocketMessageType.Text, true, stopping);
                    }
                }
                message.ResetWrittenCount();
                tooLong = false;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The peer went away, broke the protocol, or the server is stopping.
            _log.LogDebug("Connection ended: {Message}", e.Message);
        }
    }

    private OrderedDictionary<string, object?>? Handle(ReadOnlySpan<byte> utf8)
    {
        OrderedDictionary<string, object?>? request;
        try
        {
            request = Json.Parse(utf8) as OrderedDictionary<string, object?>;
        }
        catch (JsonParseException e)
        {
            Drop(DropReason.Malformed, "not JSON: " + e.Message);
            return null;
        }
        if (request is null || request.GetValueOrDefault("route") is not string)
        {
            Drop(DropReason.Malformed, "not an object with a string \"route\"");
            return null;
        }
        return _routes.Handle(request, Encoding.UTF8.GetString(utf8));
    }

    private void Drop(DropReason reason, string why)
    {
        _stats.CountDropped(reason);
        _log.LogInformation("Dropped a message: {Why}", why);
    }
}
