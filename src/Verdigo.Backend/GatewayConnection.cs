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
/// waiting for the writer does not count, since the server was not listening then.
/// <para>Acknowledgement: the messages of a connection are numbered from 1 in the order they arrive, whatever they
/// are. Once everything up to message n is handled (an event or error report committed, a request answered, a
/// message dropped), the connection sends {"ack": n}, at most once per committed batch. A game that keeps what it
/// sent until then knows what to send again after a lost connection. The connection's first message says so,
/// {"acks": true}, as the "session" answer does.</para>
/// <para>At a stop the server calls <see cref="StopReading"/> (later messages are read through and not handled,
/// so never acknowledged), waits for what was read to be committed, then <see cref="CloseAsync"/>: the last
/// acknowledgement and a close (1001), then the peer's close until the grace runs out.</para>
/// </summary>
public sealed class GatewayConnection
{
    private const int ChunkBytes = 16 * 1024;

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
    private readonly RecordWriter _writer;
    private readonly Lock _ackLock = new();
    private readonly Queue<(long Number, Record Record)> _uncommitted = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _handling;
    private readonly Lock _stateLock = new();
    private volatile bool _stopping;
    private volatile bool _working;
    private long _received;
    private long _handled;
    private long _acknowledged;
    private long _unreadAtStop;

    public GatewayConnection(WebSocket socket, LivenessStream stream, GatewayRoutes routes, RecordWriter writer, BackendStats stats, ILogger log,
        BackendOptions limits, TimeSpan keepAlive)
    {
        _socket = socket;
        _stream = stream;
        _routes = routes;
        _writer = writer;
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

    /// <summary>Messages that arrived after <see cref="StopReading"/> and were not handled.</summary>
    public long UnreadAtStop => Interlocked.Read(ref _unreadAtStop);

    /// <summary>Serves the connection until it closes, goes silent, or the server closes it (<see cref="CloseAsync"/>).</summary>
    public async Task RunAsync()
    {
        var abort = _abort;
        using var watchdog = new Timer(_ => Watch(abort), null, _silenceTimeout / 4, _silenceTimeout / 4);
        // Said at once, before anything is read: a game learns it even when the "session" answer is slow to come.
        var hello = SendAsync(Hello, abort.Token);
        var acks = AcknowledgeAsync(abort.Token);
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

                // A message waits its turn under the rate limit before it counts as read.
                if (!_stopping) await KeepRateAsync(abort.Token);
                if (!StartWork())
                {
                    // Not handled and so never acknowledged: the game sends it again to the next server.
                    Interlocked.Increment(ref _unreadAtStop);
                }
                else
                {
                    try
                    {
                        var number = ++_received;
                        Record? queued = null;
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
                                (reply, queued) = await HandleAsync(message.WrittenMemory);
                            }
                            finally
                            {
                                _handling = false;
                                _stream.Heard();
                            }
                            if (reply is not null) await SendAsync(Json.SerializeToUtf8Bytes(reply));
                        }
                        lock (_ackLock)
                        {
                            if (queued is not null) _uncommitted.Enqueue((number, queued));
                            _handled = number;
                        }
                        // Committed before it was noted here: the batch's own acknowledgement may have gone without it.
                        if (queued is not null && _writer.IsDone(queued)) await SendAckAsync();
                    }
                    finally
                    {
                        _working = false;
                    }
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
        finally
        {
            Cancel(abort);
            try
            {
                await hello;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
            await acks;
            _ended.TrySetResult();
        }
    }

    /// <summary>
    /// From now on messages are read through without being handled; the one being handled goes on (see
    /// <see cref="Working"/>).
    /// </summary>
    public void StopReading()
    {
        lock (_stateLock) _stopping = true;
    }

    /// <summary>Whether a message read before the stop is still being handled (it may be waiting for room in the queue).</summary>
    public bool Working => _working;

    /// <summary>Begins handling a message, unless the server is stopping: one or the other, never both.</summary>
    private bool StartWork()
    {
        lock (_stateLock)
        {
            if (_stopping) return false;
            _working = true;
            return true;
        }
    }

    /// <summary>
    /// Sends the last acknowledgement and a close (1001, "server stopping"), and waits for the peer's close until
    /// <paramref name="deadline"/>, when the connection is dropped.
    /// </summary>
    public async Task CloseAsync(DateTime deadline)
    {
        using var bounded = new CancellationTokenSource(Max(deadline - DateTime.UtcNow, TimeSpan.FromMilliseconds(1)));
        try
        {
            await SendAckAsync(bounded.Token);
            await SendCloseAsync(WebSocketCloseStatus.EndpointUnavailable, bounded.Token);
            var left = deadline - DateTime.UtcNow;
            if (left > TimeSpan.Zero) await Task.WhenAny(_ended.Task, Task.Delay(left));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        Cancel(_abort);
        await _ended.Task;
    }

    /// <summary>Acknowledges after each committed batch whatever it completed, until the connection ends.</summary>
    private async Task AcknowledgeAsync(CancellationToken ended)
    {
        try
        {
            while (!ended.IsCancellationRequested)
            {
                // Taken before looking, so that a batch committed meanwhile wakes the next round.
                var next = _writer.NextCommitAsync();
                await SendAckAsync();
                await next.WaitAsync(ended);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>The first message of every connection: this back end acknowledges.</summary>
    private static readonly byte[] Hello = Json.SerializeToUtf8Bytes(new OrderedDictionary<string, object?> { ["acks"] = true });

    private async Task SendAckAsync(CancellationToken cancel = default)
    {
        long upTo;
        lock (_ackLock)
        {
            while (_uncommitted.TryPeek(out var first) && _writer.IsDone(first.Record)) _uncommitted.Dequeue();
            upTo = _uncommitted.TryPeek(out var waiting) ? waiting.Number - 1 : _handled;
            if (upTo <= _acknowledged) return;
            _acknowledged = upTo;
        }
        await SendAsync(Json.SerializeToUtf8Bytes(new OrderedDictionary<string, object?> { ["ack"] = upTo }), cancel);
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
        if (!abort.IsCancellationRequested) _stats.CountConnectionDropped(ConnectionDropReason.Idle);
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

    private async Task SendAsync(byte[] text, CancellationToken cancel = default)
    {
        await _sending.WaitAsync(cancel);
        try
        {
            await _socket.SendAsync(text, WebSocketMessageType.Text, true, cancel);
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task SendCloseAsync(WebSocketCloseStatus status, CancellationToken cancel = default)
    {
        await _sending.WaitAsync(cancel);
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await _socket.CloseOutputAsync(status, status == WebSocketCloseStatus.EndpointUnavailable ? "server stopping" : null, cancel);
            }
        }
        finally
        {
            _sending.Release();
        }
    }

    private ValueTask<(OrderedDictionary<string, object?>? Reply, Record? Queued)> HandleAsync(ReadOnlyMemory<byte> utf8)
    {
        OrderedDictionary<string, object?>? request;
        try
        {
            request = Json.Parse(utf8.Span) as OrderedDictionary<string, object?>;
        }
        catch (JsonParseException e)
        {
            Drop(DropReason.Malformed, "not JSON: " + e.Message);
            return ValueTask.FromResult<(OrderedDictionary<string, object?>?, Record?)>((null, null));
        }
        if (request is null || request.GetValueOrDefault("route") is not string route)
        {
            Drop(DropReason.Malformed, "not an object with a string \"route\"");
            return ValueTask.FromResult<(OrderedDictionary<string, object?>?, Record?)>((null, null));
        }
        if (utf8.Length > _routeLimit(route))
        {
            Drop(DropReason.Oversized, "longer than the " + _routeLimit(route) + " bytes of its route");
            return ValueTask.FromResult<(OrderedDictionary<string, object?>?, Record?)>((null, null));
        }
        return _routes.HandleAsync(request, Encoding.UTF8.GetString(utf8.Span));
    }

    private void Drop(DropReason reason, string why)
    {
        _stats.CountDropped(reason);
        _log.LogInformation("Dropped a message: {Why}", why);
    }
}
