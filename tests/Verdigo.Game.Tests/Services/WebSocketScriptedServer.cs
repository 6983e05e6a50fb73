using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Verdigo.Tests.Services;

/// <summary>
/// A WebSocket server on 127.0.0.1 (free port) that plays a script on every connection, for peers that
/// misbehave in ways the real back end never does. Every wait in it is bounded.
/// </summary>
public sealed class WebSocketScriptedServer : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly WebApplication _app;
    private int _connections;
    private int _open;

    public WebSocketScriptedServer(Func<Peer, Task> script)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.UseWebSockets();
        var stopping = _app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        _app.Map("/prod/", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var peer = new Peer(socket, Interlocked.Increment(ref _connections), stopping);
            Interlocked.Increment(ref _open);
            try
            {
                await script(peer);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = "ws" + address["http".Length..] + "/prod/";
    }

    /// <summary>The WebSocket address, "ws://127.0.0.1:port/prod/".</summary>
    public string Url { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Connections whose script is still running.</summary>
    public int Open => Volatile.Read(ref _open);

    public void Dispose()
    {
        _app.StopAsync(new CancellationTokenSource(Timeout).Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The server's end of one connection.</summary>
    public sealed class Peer
    {
        private readonly WebSocket _socket;
        private readonly CancellationToken _stopping;

        public Peer(WebSocket socket, int number, CancellationToken stopping)
        {
            _socket = socket;
            Number = number;
            _stopping = stopping;
        }

        /// <summary>1 for the first connection of the server's life, 2 for the next...</summary>
        public int Number { get; }

        /// <summary>The next text message, or null once the client has closed.</summary>
        public async Task<string?> ReceiveAsync()
        {
            var buffer = new byte[64 * 1024];
            using var message = new MemoryStream();
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer.AsMemory(), _stopping).AsTask().WaitAsync(Timeout * 2);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
            }
        }

        /// <summary>Reads until the client closes (bounded).</summary>
        public async Task DrainAsync()
        {
            while (await ReceiveAsync() is not null)
            {
            }
        }

        public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

        /// <summary>Sends raw bytes as one text message, valid UTF-8 or not.</summary>
        public async Task SendAsync(byte[] bytes)
        {
            using var timeout = new CancellationTokenSource(Timeout);
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, timeout.Token);
        }

        /// <summary>Drops the connection without a closing handshake.</summary>
        public Task AbortAsync()
        {
            _socket.Abort();
            return Task.CompletedTask;
        }

        /// <summary>Closes with the closing handshake, waiting a bounded time for the client's answer.</summary>
        public async Task CloseAsync()
        {
            using var timeout = new CancellationTokenSource(Timeout);
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        }
    }
}
