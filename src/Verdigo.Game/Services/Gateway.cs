using System.Globalization;
using System.Net;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The game's one request channel to its back end: JSON requests named by a route over one WebSocket, replies
/// matched to their callback by a numeric id. Requests wait in a queue until the connection opens; a closed
/// connection is reopened after a back-off (0.25 s doubling to 30 s, with jitter), at most ten connections in a
/// run. Reply callbacks run on the main thread in the frame after the reply arrives.
/// </summary>
/// <remarks>
/// The socket's handlers run on the client's threads. One lock guards the status, the queue, the id counter and
/// the callback map: <see cref="Send"/> holds it from its status check until the request is sent or queued, and
/// an open holds it from setting <see cref="ConnectionStatus.Connected"/> until the queue is drained, so no request
/// stays queued while connected and requests go out in the order they were made.
/// <para>Analytics events and error reports (the requests without a callback) that wait are also kept on disk in
/// the <see cref="OfflineQueue"/>, bounded, oldest dropped first, and go out first at the next connection, in this
/// run or a later one. They are queued as the text they were first written in, so they keep their stamps.
/// Requests with a callback wait only in memory: their callbacks do not outlive the run.</para>
/// <para>Acknowledgements, where the back end offers them: it says so with "acks": true in a reply (the "session"
/// answer) or by acknowledging, {"ack": n}, once the first n messages of the connection are handled (events and
/// error reports committed). From then on (kept in the offline queue's file for later runs) an event or error
/// report that was sent stays in the queue, on disk too, until acknowledged; after a lost connection the
/// unacknowledged ones go out again first, in their order and as first written. A back end that never says so is
/// sent to as before: what went out is gone.</para>
/// </remarks>
public static class Gateway
{
    /// <summary>The connection attempts of one run; the last close leaves the gateway failed.</summary>
    private const int MaxConnections = 10;

    /// <summary>How long start-up waits for the first open.</summary>
    private const float InitTimeout = 2.0f;

    private const string EndpointPath = "/prod/";

    /// <summary>Sent messages held while it is not known yet whether the back end acknowledges.</summary>
    private const int HeldUntilKnown = 200;

    /// <summary>How long queued messages may wait in memory before the disk copy is brought up to date.</summary>
    private const float SaveDelay = 1.0f;

    private static readonly Lock _Lock = new();
    private static readonly Lock _SaveLock = new();
    private static readonly LinkedList<Pending> _SendQueue = new();
    private static readonly LinkedList<Sent> _Unacked = new();
    private static readonly Dictionary<int, Action<OrderedDictionary<string, object?>>> _CallbackMap = new();

    private static WebSocketWrapper? _Socket;
    private static bool _Loaded;
    private static Action? _InitCallback;
    private static ConnectionStatus _Status = ConnectionStatus.Uninitialized;
    private static int _Failures;
    private static int _CallbackCounter;
    private static int _ClosesSinceOpen;
    private static Timer? _RetryTimer;
    [KeptAcrossResets("a retry timer that fires after a reset must not match a retry of the next game")]
    private static int _RetryGeneration;
    private static bool _Restored;
    private static bool _SaveScheduled;
    private static int _QueuedTexts;
    private static long _QueuedBytes;
    private static long _OfflineDropped;
    private static bool _AcksOffered;
    private static long _SentOnConnection;
    private static bool _SendFailed;
    private static readonly Lock _JitterLock = new();
    private static Random? _Jitter;
    private static long _RepliesTaken;
    private static long _ClosesTaken;

    /// <summary>The first wait before reconnecting, doubled after each further close; tests shorten it.</summary>
    internal static TimeSpan BackOffFirst { get; set; } = TimeSpan.FromSeconds(0.25);

    /// <summary>The longest wait before reconnecting.</summary>
    internal static TimeSpan BackOffCap { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Analytics events and error reports dropped from the full offline queue, over all runs.</summary>
    public static long OfflineDropped
    {
        get
        {
            lock (_Lock) return _OfflineDropped;
        }
    }

    /// <summary>
    /// The back end, set by start-up before the host is created: a host name (the endpoint is then "wss://" + host +
    /// "/prod/"), or a whole "wss" address, or a "ws" address on this machine. Null: no back end is configured and
    /// the gateway never connects.
    /// </summary>
    public static string? Endpoint { get; set; }

    /// <summary>Whether the back end acknowledges what it stores (learned from it, kept across runs).</summary>
    public static bool AcksOffered
    {
        get
        {
            lock (_Lock) return _AcksOffered;
        }
    }

    /// <summary>Events and error reports sent on this connection and held until the back end acknowledges them.</summary>
    public static int Unacknowledged
    {
        get
        {
            lock (_Lock) return _AcksOffered ? _Unacked.Count : 0;
        }
    }

    /// <summary>
    /// Replies to requests with a callback handed to the main thread so far: what must not happen before a reply's
    /// frame can be checked once this count has passed it.
    /// </summary>
    internal static long RepliesTaken => Interlocked.Read(ref _RepliesTaken);

    /// <summary>Closes of the socket handled so far, each with its decision to reconnect or not made.</summary>
    internal static long ClosesTaken => Interlocked.Read(ref _ClosesTaken);

    /// <summary>
    /// Whether the running counts of waiting events and error reports agree with what the queue and the
    /// unacknowledged list hold: the bounds are kept by those counts, so a count that drifts drops too early or never.
    /// </summary>
    internal static bool CountsAgree()
    {
        lock (_Lock)
        {
            var held = _SendQueue.Where(p => p.Text is not null).Select(p => p.Text!);
            if (_AcksOffered) held = held.Concat(_Unacked.Select(u => u.Text));
            var texts = held.ToList();
            return texts.Count == _QueuedTexts && texts.Sum(t => (long)t.Length) == _QueuedBytes;
        }
    }

    /// <summary>The current status of the connection.</summary>
    public static ConnectionStatus Status
    {
        get
        {
            lock (_Lock) return _Status;
        }
    }

    /// <summary>
    /// Starts the gateway. <paramref name="callback"/> runs once, on the main thread: the frame after the first
    /// open, or 2 seconds after this call, whichever comes first; without a back end, in the next frame. A second
    /// call runs it at once.
    /// </summary>
    public static void Initialize(Action? callback)
    {
        if (_Loaded)
        {
            callback?.Invoke();
            return;
        }
        _Loaded = true;
        _InitCallback = callback;

        var url = EndpointUrl(Endpoint);
        if (url is not null)
        {
            try
            {
                _Socket = new WebSocketWrapper(url);
            }
            catch (ArgumentException e)
            {
                Log.Error("Gateway endpoint refused: " + e.Message);
            }
        }

        if (_Socket is { } socket)
        {
            // Forked here, on the main thread, and only with a back end, so that runs without one draw as before.
            lock (_JitterLock) _Jitter = RandomSource.Fork();
            socket.onClose += OnSocketClosed;
            socket.onMessage += OnSocketMessage;
            socket.onError += OnSockError;
            socket.onOpen += OnSocketOpen;
            lock (_Lock)
            {
                Restore();
                _Status = ConnectionStatus.Connecting;
                socket.connect();
            }
        }
        if (_Socket is null)
        {
            // Without a back end nothing will ever open: requests stay queued and start-up goes on at once. The
            // call comes in the next frame, as after an open: the host calls this while its scene is still being
            // built, and start-up must not finish before the managers beside it exist.
            lock (_Lock) _Status = ConnectionStatus.Disconnected;
            Game.Singleton!.WaitOneFrame(SendInitCallback);
        }
        else
        {
            Game.Singleton!.DelayedCallback(SendInitCallback, InitTimeout);
        }

        var holder = new SceneObject("API Gateway");
        holder.AddComponent<MonoGateway>().onDestroy = onDestroy;
    }

    /// <summary>
    /// Sends a request on <paramref name="route"/>. The caller's dictionary itself gains "route" and, when a
    /// callback is given, "_callback" with the request's id. Sent at once while connected, queued otherwise; a
    /// send that fails is queued too, for the next connection.
    /// </summary>
    public static void Send(string route, IDictionary<string, object?>? parameters, Action<OrderedDictionary<string, object?>>? callback)
    {
        var request = parameters ?? new OrderedDictionary<string, object?>();
        var dropped = 0;
        lock (_Lock)
        {
            Restore();
            request["route"] = route;
            if (callback is not null)
            {
                var id = _CallbackCounter++;
                _CallbackMap[id] = callback;
                request["_callback"] = id;
                if (_Status == ConnectionStatus.Connected && SendNow(null, request)) return;
                _SendQueue.AddLast(new Pending(request, null));
                return;
            }
            var text = Json.Serialize(request);
            if (_Status == ConnectionStatus.Connected && SendNow(text, null))
            {
                if (!_AcksOffered) return;
                dropped = Bound();
            }
            else
            {
                dropped = QueueText(text, atFront: false);
            }
        }
        ReportDropped(dropped);
        ScheduleSave();
    }

    /// <summary>
    /// The WebSocket address for an endpoint setting, or null when none is configured or it is refused: plain "ws"
    /// carries the player's data unencrypted, so it is allowed only to a back end on this machine.
    /// </summary>
    internal static string? EndpointUrl(string? endpoint)
    {
        if (string.IsNullOrWhiteSpace(endpoint)) return null;
        endpoint = endpoint.Trim();
        if (!endpoint.Contains("://", StringComparison.Ordinal))
        {
            return "wss://" + endpoint.TrimEnd('/') + EndpointPath;
        }
        if (Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) && uri.Scheme == "ws" && !IsLoopback(uri))
        {
            Log.Error("Gateway endpoint refused: unencrypted \"ws\" is allowed only on this machine: " + endpoint);
            return null;
        }
        return endpoint;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static void SendInitCallback()
    {
        var callback = _InitCallback;
        if (callback is null) return;
        _InitCallback = null;
        callback();
    }

    private static void OnSocketOpen()
    {
        var sentTexts = false;
        lock (_Lock)
        {
            if (_Socket is null) return;
            _Status = ConnectionStatus.Connected;
            _ClosesSinceOpen = 0;
            _SentOnConnection = 0;
            _SendFailed = false;
            Game.Singleton?.WaitOneFrame(SendInitCallback);
            while (_SendQueue.First is { } first)
            {
                var pending = first.Value;
                // A failed send stays at the head, for the reconnection that follows the close.
                if (pending.Text is not null)
                {
                    // Counted as queued until here; from here, as sent and not acknowledged.
                    _QueuedTexts--;
                    _QueuedBytes -= pending.Text.Length;
                }
                if (!SendNow(pending.Text, pending.Request))
                {
                    if (pending.Text is not null)
                    {
                        _QueuedTexts++;
                        _QueuedBytes += pending.Text.Length;
                    }
                    break;
                }
                _SendQueue.RemoveFirst();
                if (pending.Text is not null) sentTexts = true;
            }
        }
        if (sentTexts) SaveQueue();
    }

    private static void OnSocketMessage(string body)
    {
        OrderedDictionary<string, object?>? reply;
        try
        {
            reply = Json.Parse(body) as OrderedDictionary<string, object?>;
        }
        catch (JsonParseException)
        {
            return;
        }
        if (reply is null) return;
        // The "session" answer (the one with "match") says whether this back end acknowledges; any other reply may
        // only add that it does.
        var acks = reply.TryGetValue("acks", out var offered) && offered is true;
        if (acks) LearnAcks();
        else if (reply.ContainsKey("match")) ForgetAcks();
        if (!reply.TryGetValue("_callback", out var value))
        {
            if (reply.TryGetValue("ack", out var ack) && ack is long upTo) Acknowledge(upTo);
            return;
        }
        var text = Convert.ToString(value, CultureInfo.InvariantCulture);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;

        Game.Singleton?.WaitOneFrame(() =>
        {
            Action<OrderedDictionary<string, object?>>? callback;
            // Taken out before it runs, so a callback that throws is not run again by a repeated reply.
            lock (_Lock)
            {
                if (!_CallbackMap.Remove(id, out callback)) return;
            }
            callback(reply);
        });
        Interlocked.Increment(ref _RepliesTaken);
    }

    private static void OnSockError(string message) => Log.Warning("Socket Error " + message);

    /// <summary>
    /// Sends one request on the open connection and counts it, as the back end numbers what it receives; an event or
    /// error report (a text) is kept as not acknowledged when the back end acknowledges (under the lock). False when
    /// it could not be sent.
    /// </summary>
    private static bool SendNow(string? text, IDictionary<string, object?>? request)
    {
        if (!(text is not null ? _Socket!.Send(text) : _Socket!.send(request!)))
        {
            // Whether the back end got it is unknown, so its count and ours may differ: no more acknowledgements
            // are taken from this connection, and what waits for one is sent again on the next.
            _SendFailed = true;
            return false;
        }
        _SentOnConnection++;
        if (text is null) return true;
        _Unacked.AddLast(new Sent(_SentOnConnection, text));
        if (_AcksOffered)
        {
            _QueuedTexts++;
            _QueuedBytes += text.Length;
        }
        // Until the back end is known to acknowledge, only the newest few are held, outside the queue's bounds: a
        // back end that never does would otherwise hold them for ever.
        else if (_Unacked.Count > HeldUntilKnown)
        {
            _Unacked.RemoveFirst();
        }
        return true;
    }

    /// <summary>The back end acknowledges: what is sent is kept until it says it is stored.</summary>
    private static void LearnAcks()
    {
        int dropped;
        lock (_Lock)
        {
            if (_AcksOffered) return;
            dropped = LearnAcksLocked();
        }
        ReportDropped(dropped);
        Game.Singleton?.WaitOneFrame(ScheduleSave);
    }

    /// <summary>
    /// The back end answers without acknowledgements (one from before them, say): what is held counts as delivered,
    /// as it would have been, and nothing is held from now on.
    /// </summary>
    private static void ForgetAcks()
    {
        lock (_Lock)
        {
            if (!_AcksOffered) return;
            _AcksOffered = false;
            foreach (var sent in _Unacked)
            {
                _QueuedTexts--;
                _QueuedBytes -= sent.Text.Length;
            }
            _Unacked.Clear();
        }
        Game.Singleton?.WaitOneFrame(ScheduleSave);
    }

    /// <summary>From now on what is sent is held within the queue's bounds, those held so far among it (under the lock).</summary>
    private static int LearnAcksLocked()
    {
        _AcksOffered = true;
        foreach (var sent in _Unacked)
        {
            _QueuedTexts++;
            _QueuedBytes += sent.Text.Length;
        }
        return Bound();
    }

    /// <summary>The first <paramref name="upTo"/> messages of this connection are handled by the back end.</summary>
    private static void Acknowledge(long upTo)
    {
        var removed = false;
        lock (_Lock)
        {
            if (!_AcksOffered) LearnAcksLocked();
            if (_SendFailed) return;
            while (_Unacked.First is { } first && first.Value.Number <= upTo)
            {
                _Unacked.RemoveFirst();
                _QueuedTexts--;
                _QueuedBytes -= first.Value.Text.Length;
                removed = true;
            }
        }
        if (removed) Game.Singleton?.WaitOneFrame(ScheduleSave);
    }

    /// <summary>
    /// After a lost connection: what the back end did not acknowledge goes back to the head of the queue, in its
    /// order; without acknowledgements it counts as delivered, as it always did (under the lock).
    /// </summary>
    private static void Requeue()
    {
        if (!_AcksOffered)
        {
            _Unacked.Clear();
            return;
        }
        while (_Unacked.Last is { } last)
        {
            _Unacked.RemoveLast();
            _SendQueue.AddFirst(new Pending(null, last.Value.Text));
        }
    }

    private static void OnSocketClosed()
    {
        try
        {
            TakeClose();
        }
        finally
        {
            Interlocked.Increment(ref _ClosesTaken);
        }
    }

    private static void TakeClose()
    {
        lock (_Lock)
        {
            Requeue();
            if (_Status is ConnectionStatus.Destroyed or ConnectionStatus.Failed) return;
            _Failures += 1;
            if (_Failures < MaxConnections)
            {
                _Status = ConnectionStatus.Connecting;
                _ClosesSinceOpen += 1;
                var generation = ++_RetryGeneration;
                _RetryTimer?.Dispose();
                _RetryTimer = new Timer(_ => Reconnect(generation), null, BackOff(_ClosesSinceOpen), Timeout.InfiniteTimeSpan);
                return;
            }
            _Status = ConnectionStatus.Failed;
        }
        // No more attempts in this run: what waits is kept for the next.
        SaveQueue();
    }

    /// <summary>
    /// The wait before the reconnection that follows the <paramref name="closes"/>th close in a row: the first wait
    /// doubled for each close before it, up to the cap, then spread by ±25% so that many games do not retry together.
    /// </summary>
    internal static TimeSpan BackOff(int closes)
    {
        var wait = Math.Min(BackOffCap.TotalSeconds, BackOffFirst.TotalSeconds * Math.Pow(2, Math.Min(closes - 1, 30)));
        double spread;
        // Drawn on socket threads, so from a generator of the gateway's own, forked from the game's random source.
        lock (_JitterLock)
        {
            // Without Initialize (a test asking for waits) the stream is forked here, still from the one source.
            _Jitter ??= RandomSource.Fork();
            spread = 0.75 + 0.5 * _Jitter.NextDouble();
        }
        return TimeSpan.FromSeconds(Math.Min(BackOffCap.TotalSeconds, wait * spread));
    }

    private static void Reconnect(int generation)
    {
        lock (_Lock)
        {
            if (generation != _RetryGeneration || _Status != ConnectionStatus.Connecting) return;
            _Socket?.connect();
        }
    }

    private static void onDestroy()
    {
        // While still connected, the "SessionEnd" event goes out at once.
        BigData.LogSessionEnd();
        lock (_Lock)
        {
            _Status = ConnectionStatus.Destroyed;
            _RetryGeneration++;
            _RetryTimer?.Dispose();
            _RetryTimer = null;
        }
        _Socket?.close();
        SaveQueue();
    }

    /// <summary>Whether waiting messages are kept on disk: only with a back end configured to send them to later.</summary>
    private static bool Persisting => !string.IsNullOrWhiteSpace(Endpoint);

    /// <summary>Puts an earlier run's messages at the head of the queue, once per run (under the lock).</summary>
    private static void Restore()
    {
        if (_Restored || !Persisting) return;
        _Restored = true;
        var (messages, dropped, acks) = OfflineQueue.Load();
        _OfflineDropped = dropped;
        _AcksOffered |= acks;
        for (var i = messages.Count - 1; i >= 0; i--) QueueText(messages[i], atFront: true);
    }

    /// <summary>Queues a message without a callback, dropping the oldest such while over the bounds (under the lock).</summary>
    /// <returns>How many were dropped.</returns>
    private static int QueueText(string text, bool atFront)
    {
        if (atFront) _SendQueue.AddFirst(new Pending(null, text));
        else _SendQueue.AddLast(new Pending(null, text));
        _QueuedTexts++;
        _QueuedBytes += text.Length;
        return Bound();
    }

    /// <summary>
    /// Drops the oldest events and error reports while over the bounds: first those sent and not acknowledged,
    /// then queued ones (under the lock).
    /// </summary>
    /// <returns>How many were dropped.</returns>
    private static int Bound()
    {
        var dropped = 0;
        while ((_QueuedTexts > OfflineQueue.MaxMessages || _QueuedBytes > OfflineQueue.MaxBytes) && _Unacked.First is { } sent)
        {
            _Unacked.RemoveFirst();
            _QueuedTexts--;
            _QueuedBytes -= sent.Value.Text.Length;
            _OfflineDropped++;
            dropped++;
        }
        var node = _SendQueue.First;
        while ((_QueuedTexts > OfflineQueue.MaxMessages || _QueuedBytes > OfflineQueue.MaxBytes) && node is not null)
        {
            var next = node.Next;
            if (node.Value.Text is { } old)
            {
                _SendQueue.Remove(node);
                _QueuedTexts--;
                _QueuedBytes -= old.Length;
                _OfflineDropped++;
                dropped++;
            }
            node = next;
        }
        return dropped;
    }

    private static void ReportDropped(int dropped)
    {
        if (dropped > 0) Log.Warning("Gateway queue full: dropped the oldest " + dropped + " (" + OfflineDropped + " so far)");
    }

    /// <summary>Brings the disk copy up to date a little later, so that a burst of events makes one write.</summary>
    private static void ScheduleSave()
    {
        if (!Persisting) return;
        lock (_Lock)
        {
            if (_SaveScheduled) return;
            _SaveScheduled = true;
        }
        if (Game.Singleton is { } game) game.DelayedCallback(SaveQueue, SaveDelay);
        else SaveQueue();
    }

    /// <summary>Writes the waiting messages without a callback to the offline queue file, in their order.</summary>
    private static void SaveQueue()
    {
        if (!Persisting) return;
        lock (_SaveLock)
        {
            List<string> texts;
            long dropped;
            bool acks;
            lock (_Lock)
            {
                _SaveScheduled = false;
                if (!_Restored) return;
                acks = _AcksOffered;
                // Sent and not acknowledged comes first: it was queued first, and goes out first again.
                texts = acks ? [.. _Unacked.Select(u => u.Text)] : [];
                texts.AddRange(_SendQueue.Where(p => p.Text is not null).Select(p => p.Text!));
                dropped = _OfflineDropped;
            }
            try
            {
                OfflineQueue.Save(texts, dropped, acks);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Gateway queue not saved: " + e.Message);
            }
        }
    }

    /// <summary>Drops the connection without a trace and forgets everything, the endpoint included.</summary>
    [StaticReset(Order = -1)]
    internal static void ResetStatics()
    {
        WebSocketWrapper? socket;
        lock (_Lock)
        {
            socket = _Socket;
            _Socket = null;
            if (socket is not null)
            {
                socket.onClose -= OnSocketClosed;
                socket.onMessage -= OnSocketMessage;
                socket.onError -= OnSockError;
                socket.onOpen -= OnSocketOpen;
            }
        }
        // Outside the lock: the socket's task may be waiting for it, and aborting waits for that task.
        socket?.abort();
        lock (_Lock)
        {
            _Loaded = false;
            _InitCallback = null;
            _Status = ConnectionStatus.Uninitialized;
            _SendQueue.Clear();
            _Failures = 0;
            _CallbackCounter = 0;
            _CallbackMap.Clear();
            _ClosesSinceOpen = 0;
            _RetryGeneration++;
            _RetryTimer?.Dispose();
            _RetryTimer = null;
            _Restored = false;
            _SaveScheduled = false;
            _QueuedTexts = 0;
            _QueuedBytes = 0;
            _OfflineDropped = 0;
            _Unacked.Clear();
            _AcksOffered = false;
            _SentOnConnection = 0;
            _SendFailed = false;
        }
        lock (_JitterLock) _Jitter = null;
        Interlocked.Exchange(ref _RepliesTaken, 0);
        Interlocked.Exchange(ref _ClosesTaken, 0);
        Endpoint = null;
        BackOffFirst = TimeSpan.FromSeconds(0.25);
        BackOffCap = TimeSpan.FromSeconds(30);
    }

    /// <summary>A waiting request: with a callback as the dictionary itself, without one as the text it was first written in.</summary>
    private readonly record struct Pending(IDictionary<string, object?>? Request, string? Text);

    /// <summary>An event or error report sent as the <see cref="Number"/>th message of its connection.</summary>
    private readonly record struct Sent(long Number, string Text);
}
