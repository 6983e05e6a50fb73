using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace Verdigo;

public sealed partial class WebSocketWrapper
{
    /// <summary>
    /// An event-raising client on <see cref="ClientWebSocket"/>: it connects and receives on a task of its own and
    /// raises Opened, Message, Error and Closed there; Closed comes exactly once, after a failed connect too.
    /// Certificates of "wss" servers are checked by the platform's default validation, which is never replaced.
    /// </summary>
    private sealed class ClientSocket
    {
        /// <summary>How long a close waits for the peer's closing handshake before the connection is dropped.</summary>
        private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

        private const int ChunkBytes = 16 * 1024;

        private static readonly UTF8Encoding StrictUtf8 = new(false, true);

        /// <summary>The socket whose event this thread is raising, so that a handler's close does not wait for itself.</summary>
        [ThreadStatic]
        private static ClientSocket? _Raising;

        private readonly Uri _url;
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _cancel = new();
        private readonly Lock _sendLock = new();
        private Task _run = Task.CompletedTask;
        private int _closedRaised;
        private volatile bool _closing;

        public ClientSocket(Uri url, IEnumerable<string> subProtocols)
        {
            _url = url;
            foreach (var p in subProtocols) _socket.Options.AddSubProtocol(p);
        }

        public event Action? Opened;

        public event Action<string>? Message;

        public event Action<string>? Error;

        public event Action? Closed;

        /// <summary>Starts connecting and receiving; returns at once.</summary>
        public void ConnectAsync() => _run = Task.Run(RunAsync);

        /// <summary>Sends one text message and waits until it is written.</summary>
        public bool Send(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            try
            {
                // ClientWebSocket allows one send at a time.
                lock (_sendLock)
                {
                    _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
                }
                return true;
            }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException or IOException)
            {
                Raise(Error, e.Message);
                return false;
            }
        }

        /// <summary>
        /// Closes with the closing handshake and waits for the connection to end, at most <see cref="CloseTimeout"/>
        /// for the peer's answer before the connection is dropped. A connection still being made is cancelled.
        /// </summary>
        public void Close()
        {
            _closing = true;
            if (Volatile.Read(ref _closedRaised) != 0) return;
            var state = _socket.State;
            if (state is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    using var timeout = new CancellationTokenSource(CloseTimeout);
                    lock (_sendLock)
                    {
                        _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).GetAwaiter().GetResult();
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException or IOException)
                {
                    _socket.Abort();
                }
            }
            else
            {
                _cancel.Cancel();
            }
            if (ReferenceEquals(_Raising, this)) return;
            if (!_run.Wait(CloseTimeout))
            {
                _socket.Abort();
                _cancel.Cancel();
                _run.Wait(CloseTimeout);
            }
        }

        /// <summary>Drops the connection without a handshake and waits for its task to end.</summary>
        public void Abort()
        {
            _closing = true;
            _cancel.Cancel();
            _socket.Abort();
            if (!ReferenceEquals(_Raising, this)) _run.Wait(CloseTimeout);
        }

        private async Task RunAsync()
        {
            try
            {
                await _socket.ConnectAsync(_url, _cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!_closing) Raise(Error, Describe(e));
                RaiseClosed();
                return;
            }

            Raise(Opened);
            try
            {
                await ReceiveAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!_closing) Raise(Error, Describe(e));
            }
            finally
            {
                _socket.Dispose();
                RaiseClosed();
            }
        }

        /// <summary>
        /// Reads messages in chunks until the connection closes. A message longer than
        /// <see cref="MaxMessageBytes"/> is read through to its end but nothing past the cap is kept; it is dropped.
        /// A text message that is not valid UTF-8 ends the connection.
        /// </summary>
        private async Task ReceiveAsync()
        {
            var chunk = new byte[ChunkBytes];
            var message = new ArrayBufferWriter<byte>(ChunkBytes);
            var tooLong = false;
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk.AsMemory(), _cancel.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await AnswerCloseAsync(WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
                    return;
                }
                if (!tooLong)
                {
                    if (message.WrittenCount + result.Count > MaxMessageBytes)
                    {
                        tooLong = true;
                        message = new ArrayBufferWriter<byte>(ChunkBytes);
                    }
                    else
                    {
                        message.Write(chunk.AsSpan(0, result.Count));
                    }
                }
                if (!result.EndOfMessage) continue;

                // Binary messages carry nothing the gateway reads.
                if (!tooLong && result.MessageType == WebSocketMessageType.Text)
                {
                    string text;
                    try
                    {
                        text = StrictUtf8.GetString(message.WrittenSpan);
                    }
                    catch (DecoderFallbackException)
                    {
                        if (!_closing) Raise(Error, "Invalid UTF-8 in a text message");
                        await AnswerCloseAsync(WebSocketCloseStatus.InvalidPayloadData).ConfigureAwait(false);
                        return;
                    }
                    Raise(Message, text);
                }
                message.ResetWrittenCount();
                tooLong = false;
            }
        }

        /// <summary>Sends our half of the closing handshake, bounded; the connection is dropped if that fails.</summary>
        private async Task AnswerCloseAsync(WebSocketCloseStatus status)
        {
            if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
            try
            {
                using var timeout = new CancellationTokenSource(CloseTimeout);
                await _socket.CloseOutputAsync(status, null, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                _socket.Abort();
            }
        }

        private void RaiseClosed()
        {
            if (Interlocked.Exchange(ref _closedRaised, 1) == 0) Raise(Closed);
        }

        private void Raise(Action? handler)
        {
            if (handler is null) return;
            var outer = _Raising;
            _Raising = this;
            try
            {
                handler();
            }
            finally
            {
                _Raising = outer;
            }
        }

        private void Raise(Action<string>? handler, string text)
        {
            if (handler is null) return;
            var outer = _Raising;
            _Raising = this;
            try
            {
                handler(text);
            }
            finally
            {
                _Raising = outer;
            }
        }

        private static string Describe(Exception e) =>
            e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? e.Message + " " + inner.Message : e.Message;
    }
}
