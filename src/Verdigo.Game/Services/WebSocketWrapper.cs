using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The thin layer between the gateway and the WebSocket client: one endpoint, at most one client socket at a
/// time. Its events are raised on the client's own threads, synchronously and without locking; subscribers hand
/// anything that touches game state to the main thread themselves. It keeps no queue and never reconnects.
/// </summary>
public sealed partial class WebSocketWrapper
{
    /// <summary>Longest server message the client accepts; a longer one is read through and dropped.</summary>
    public const int MaxMessageBytes = 1024 * 1024;

    private readonly Uri mUrl;
    private readonly Lock _lock = new();
    private ClientSocket? _ws;

    /// <summary>Raised when the connection is open.</summary>
    public event Action? onOpen;

    /// <summary>Raised with the text of each message received.</summary>
    public event Action<string>? onMessage;

    /// <summary>Raised with the client's error message.</summary>
    public event Action<string>? onError;

    /// <summary>Raised when the connection has closed, also after a failed connection attempt.</summary>
    public event Action? onClose;

    /// <summary>Parses the endpoint; does not connect.</summary>
    /// <exception cref="ArgumentException">The address is not absolute, or its scheme is not "ws" or "wss".</exception>
    public WebSocketWrapper(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            throw new ArgumentException("Invalid URL: " + url);
        }
        if (parsed.Scheme != "ws" && parsed.Scheme != "wss")
        {
            throw new ArgumentException("Unsupported protocol: " + parsed.Scheme);
        }
        mUrl = parsed;
    }

    /// <summary>The endpoint as parsed.</summary>
    public Uri url => mUrl;

    /// <summary>
    /// Opens a fresh connection and returns at once; the outcome arrives as <see cref="onOpen"/>, or as
    /// <see cref="onError"/> and <see cref="onClose"/>. An earlier socket is detached first and then closed, so its
    /// closing raises none of this wrapper's events.
    /// </summary>
    public void connect()
    {
        lock (_lock)
        {
            var old = _ws;
            if (old is not null)
            {
                old.Closed -= wsOnClose;
                old.Error -= wsOnError;
                old.Message -= wsOnMessage;
                old.Opened -= wsOnOpen;
                old.Close();
            }
            var ws = new ClientSocket(mUrl, []);
            ws.Closed += wsOnClose;
            ws.Error += wsOnError;
            ws.Message += wsOnMessage;
            ws.Opened += wsOnOpen;
            _ws = ws;
            ws.ConnectAsync();
        }
    }

    /// <summary>Writes <paramref name="json"/> with the engine's JSON writer and sends it as one text message.</summary>
    /// <returns>False when it could not be sent (also reported as <see cref="onError"/>), so the caller may keep it.</returns>
    public bool send(IDictionary<string, object?> json) => Send(Json.Serialize(json));

    /// <summary>Sends one text message on the current socket; a failure is reported as <see cref="onError"/>.</summary>
    /// <returns>False when it could not be sent, so the caller may keep it for the next connection.</returns>
    public bool Send(string buffer)
    {
        ClientSocket? ws;
        lock (_lock) ws = _ws;
        if (ws is null)
        {
            wsOnError("Not connected");
            return false;
        }
        return ws.Send(buffer);
    }

    /// <summary>Closes the current socket; its closing is passed on as <see cref="onClose"/>.</summary>
    public void close()
    {
        Log.Info("Closing Socket");
        ClientSocket? ws;
        lock (_lock) ws = _ws;
        ws?.Close();
    }

    /// <summary>Drops the current socket at once, without a closing handshake, a log line or any event.</summary>
    internal void abort()
    {
        ClientSocket? ws;
        lock (_lock)
        {
            ws = _ws;
            _ws = null;
        }
        if (ws is null) return;
        ws.Closed -= wsOnClose;
        ws.Error -= wsOnError;
        ws.Message -= wsOnMessage;
        ws.Opened -= wsOnOpen;
        ws.Abort();
    }

    private void wsOnOpen() => onOpen?.Invoke();

    private void wsOnMessage(string text) => onMessage?.Invoke(text);

    private void wsOnError(string message) => onError?.Invoke(message);

    private void wsOnClose() => onClose?.Invoke();
}
