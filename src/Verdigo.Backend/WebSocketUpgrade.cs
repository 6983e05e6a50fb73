using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Verdigo.Backend;

/// <summary>
/// Accepts a WebSocket by hand rather than through the middleware, so that the socket runs over a
/// <see cref="LivenessStream"/> and the keep-alive can count every byte the peer sends.
/// </summary>
public static class WebSocketUpgrade
{
    private const string Magic = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>
    /// Pings go out after <paramref name="keepAlive"/> without anything received; whether the peer is still there is
    /// judged by the connection from its silence, so the socket itself never gives up waiting for a pong.
    /// </summary>
    private static readonly TimeSpan NoPongTimeout = TimeSpan.FromDays(1);

    /// <summary>The socket and its stream, or null when the request is not a WebSocket handshake (answered 400).</summary>
    public static async Task<(WebSocket Socket, LivenessStream Stream)?> AcceptAsync(HttpContext context, TimeSpan keepAlive)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        var headers = context.Request.Headers;
        var key = headers.SecWebSocketKey.ToString().Trim();
        if (upgrade is not { IsUpgradableRequest: true } || !HttpMethods.IsGet(context.Request.Method) ||
            !headers.Upgrade.ToString().Contains("websocket", StringComparison.OrdinalIgnoreCase) ||
            headers.SecWebSocketVersion.ToString() != "13" || key.Length == 0)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("The gateway speaks WebSocket only.\n");
            return null;
        }
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Magic)));
        var stream = new LivenessStream(await upgrade.UpgradeAsync());
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = keepAlive,
            KeepAliveTimeout = NoPongTimeout,
        });
        return (socket, stream);
    }
}
