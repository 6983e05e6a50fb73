using System.Globalization;
using System.Net;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The game's one request channel to its back end: JSON requests named by a route over one WebSocket, replies
/// matched to their callback by a numeric id. Requests wait in a queue until the connection opens; a closed
/// connection is reopened at once, at most ten connections in a run. Reply callbacks run on the main thread in
/// the frame after the reply arrives.
/// </summary>
/// <remarks>
/// The socket's handlers run on the client's threads. One lock guards the status, the queue, the id counter and
/// the callback map: <see cref="Send"/> holds it from its status check until the request is sent or queued, and
/// an open holds it from setting <see cref="ConnectionStatus.Connected"/> until the queue is drained, so no request
/// stays queued while connected and requests go out in the order they were made.
/// </remarks>
public static class Gateway
{
    /// <summary>The connection attempts of one run; the last close leaves the gateway failed.</summary>
    private const int MaxConnections = 10;

    /// <summary>How long start-up waits for the first open.</summary>
    private const float InitTimeout = 2.0f;

    private const string EndpointPath = "/prod/";

    private static readonly Lock _Lock = new();
    private static readonly Queue<IDictionary<string, object?>> _SendQueue = new();
    private static readonly Dictionary<int, Action<OrderedDictionary<string, object?>>> _CallbackMap = new();

    private static WebSocketWrapper? _Socket;
    private static bool _Loaded;
    private static Action? _InitCallback;
    private static ConnectionStatus _Status = ConnectionStatus.Uninitialized;
    private static int _Failures;
    private static int _CallbackCounter;

    /// <summary>
    /// The back end, set by start-up before the host is created: a host name (the endpoint is then "wss://" + host +
    /// "/prod/"), or a whole "wss" address, or a "ws" address on this machine. Null: no back end is configured and
    /// the gateway never connects.
    /// </summary>
    public static string? Endpoint { get; set; }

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
            socket.onClose += OnSocketClosed;
            socket.onMessage += OnSocketMessage;
            socket.onError += OnSockError;
            socket.onOpen += OnSocketOpen;
            lock (_Lock)
            {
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
    /// callback is given, "_callback" with the request's id. Sent at once while connected, queued otherwise.
    /// </summary>
    public static void Send(string route, IDictionary<string, object?>? parameters, Action<OrderedDictionary<string, object?>>? callback)
    {
        var request = parameters ?? new OrderedDictionary<string, object?>();
        lock (_Lock)
        {
            request["route"] = route;
            if (callback is not null)
            {
                var id = _CallbackCounter++;
                _CallbackMap[id] = callback;
                request["_callback"] = id;
            }
            if (_Status == ConnectionStatus.Connected) _Socket!.send(request);
            else _SendQueue.Enqueue(request);
        }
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
        lock (_Lock)
        {
            if (_Socket is null) return;
            _Status = ConnectionStatus.Connected;
            Game.Singleton?.WaitOneFrame(SendInitCallback);
            while (_SendQueue.Count > 0) _Socket!.send(_SendQueue.Dequeue());
        }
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
        if (reply is null || !reply.TryGetValue("_callback", out var value)) return;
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
    }

    private static void OnSockError(string message) => Log.Warning("Socket Error " + message);

    private static void OnSocketClosed()
    {
        lock (_Lock)
        {
            if (_Status is ConnectionStatus.Destroyed or ConnectionStatus.Failed) return;
            _Failures += 1;
            if (_Failures >= MaxConnections)
            {
                _Status = ConnectionStatus.Failed;
                return;
            }
            _Status = ConnectionStatus.Connecting;
            _Socket?.connect();
        }
    }

    private static void onDestroy()
    {
        // While still connected, the "SessionEnd" event goes out at once.
        BigData.LogSessionEnd();
        lock (_Lock) _Status = ConnectionStatus.Destroyed;
        _Socket?.close();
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
        }
        Endpoint = null;
    }
}
