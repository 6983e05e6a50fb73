using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Verdigo.Engine;

namespace Verdigo.Backend;

/// <summary>
/// One game's WebSocket: reads its messages one at a time, hands each to the routes and sends the reply.
/// Messages that are not one JSON object with a string "route", and messages over their route's limit, are dropped
/// and counted; the connection stays up. A peer sending faster than its message rate is read more slowly. It is
/// closed for silence only when nothing at all has come from the peer for <see cref="SilenceTimeout"/>; time spent
/// waiting for the writer does not count, since the server was not listening then. When the server stops it says
/// so with a close (1001) and reads on until the peer's close.
/// </summary>
public sealed class GatewayConnection
{
    private const int ChunkBytes = 16 * 1024;

    /// <summary>How long a stopping server listens for the peer to answer its close before dropping the connection.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    private readonly WebSocket _socket;
    private readonly LivenessStream _stream;
    private readonly GatewayRoutes _routes;
    private readonly BackendStats _stats;
    private readonly ILogger _log;
    private readonly int _maxMessageBytes;
    private readonly Func<string, int> _routeLimit;
    private readonly MessageRate _rate;
    private readonly TimeSpan _silenceTimeout;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private volatile bool _handling;

    public GatewayConnection(WebSocket socket, LivenessStream stream, GatewayRoutes routes, BackendStats stats, ILogger log,
        BackendOptions limits, TimeSpan keepAlive)
    {
        _socket = socket;
        _stream = stream;
        _routes = routes;
        _stats = stats;
        _log = log;
        _maxMessageBytes = limits.MaxMessageBytes;
        _routeLimit = limits.MessageLimit;
        _rate = new MessageRate(limits.MessagesPerSecond);
        _silenceTimeout = SilenceTimeout(keepAlive);
    }

    /// <summary>
    /// Silence that ends a connection: twice the keep-alive interval (a ping goes out after one interval of quiet,
    /// and a live peer answers it long before the second), and at least two seconds more than one interval, as
    /// pings go out on a timer that ticks once a second.
    /// </summary>
    public static TimeSpan SilenceTimeout(TimeSpan keepAlive) =>
        TimeSpan.FromTicks(Math.Max(keepAlive.Ticks * 2, (keepAlive + TimeSpan.FromSeconds(2)).Ticks));

    /// <summary>Serves the connection until it closes, goes silent, or the server stops (<paramref name="stopping"/>).</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var abort = new CancellationTokenSource();
        using var watchdog = new Timer(_ => Watch(abort), null, _silenceTimeout / 4, _silenceTimeout / 4);
        using var onStop = stopping.Register(() => _ = SayGoodbyeAsync(abort));
        var chunk = new byte[ChunkBytes];
        var message = new ArrayBufferWriter<byte>(ChunkBytes);
        var tooLong = false;
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk.AsMemory(), abort.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await SendCloseAsync(WebSocketCloseStatus.NormalClosure);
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

                await KeepRateAsync(abort.Token);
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
                    _handling = true;
                    OrderedDictionary<string, object?>? reply;
                    try
                    {
                        reply = await HandleAsync(message.WrittenMemory);
                    }
                    finally
                    {
                        _handling = false;
                        _stream.Heard();
                    }
                    if (reply is not null) await SendAsync(Json.SerializeToUtf8Bytes(reply));
                }
                // A large message's buffer is not kept: idle connections hold one chunk each, however much they once sent.
                if (message.Capacity > ChunkBytes) message = new ArrayBufferWriter<byte>(ChunkBytes);
                else message.ResetWrittenCount();
                tooLong = false;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The peer went away, broke the protocol, fell silent, or did not answer the server's close in time.
            if (_stream.SentCloseStatus == (int)WebSocketCloseStatus.InvalidPayloadData) Drop(DropReason.InvalidUtf8, "a text message that is not UTF-8");
            _log.LogDebug("Connection ended: {Message}", e.Message);
        }
    }

    /// <summary>Waits, when the peer sends faster than its rate, before the message is handled; the wait is not its silence.</summary>
    private async Task KeepRateAsync(CancellationToken cancel)
    {
        if (_rate.Take() is not { } wait) return;
        _stats.CountThrottled();
        _handling = true;
        try
        {
            await Task.Delay(wait, cancel);
        }
        finally
        {
            _handling = false;
            _stream.Heard();
        }
    }

    private void Watch(CancellationTokenSource abort)
    {
        if (_handling || _stream.Silence < _silenceTimeout) return;
        _log.LogInformation("Closing a connection silent for {Seconds:0.#} s", _stream.Silence.TotalSeconds);
        Cancel(abort);
    }

    private async Task SayGoodbyeAsync(CancellationTokenSource abort)
    {
        try
        {
            await SendCloseAsync(WebSocketCloseStatus.EndpointUnavailable);
            // The peer's answer may sit behind messages still waiting for the writer: only time spent listening counts.
            var listened = TimeSpan.Zero;
            var step = TimeSpan.FromMilliseconds(100);
            while (listened < CloseGrace)
            {
                await Task.Delay(step, abort.Token);
                if (!_handling) listened += step;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        Cancel(abort);
    }

    private static void Cancel(CancellationTokenSource abort)
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task SendAsync(byte[] text)
    {
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task SendCloseAsync(WebSocketCloseStatus status)
    {
        await _sending.WaitAsync();
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await _socket.CloseOutputAsync(status, status == WebSocketCloseStatus.EndpointUnavailable ? "server stopping" : null, CancellationToken.None);
            }
        }
        finally
        {
            _sending.Release();
        }
    }

    private ValueTask<OrderedDictionary<string, object?>?> HandleAsync(ReadOnlyMemory<byte> utf8)
    {
        OrderedDictionary<string, object?>? request;
        try
        {
            request = Json.Parse(utf8.Span) as OrderedDictionary<string, object?>;
        }
        catch (JsonParseException e)
        {
            Drop(DropReason.Malformed, "not JSON: " + e.Message);
            return ValueTask.FromResult<OrderedDictionary<string, object?>?>(null);
        }
        if (request is null || request.GetValueOrDefault("route") is not string route)
        {
            Drop(DropReason.Malformed, "not an object with a string \"route\"");
            return ValueTask.FromResult<OrderedDictionary<string, object?>?>(null);
        }
        if (utf8.Length > _routeLimit(route))
        {
            Drop(DropReason.Oversized, "longer than the " + _routeLimit(route) + " bytes of its route");
            return ValueTask.FromResult<OrderedDictionary<string, object?>?>(null);
        }
        return _routes.HandleAsync(request, Encoding.UTF8.GetString(utf8.Span));
    }

    private void Drop(DropReason reason, string why)
    {
        _stats.CountDropped(reason);
        _log.LogInformation("Dropped a message: {Why}", why);
    }
}
