using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// Who may see the dashboard. It shows player ids and error reports, so without a token only loopback is served,
/// and only under a loopback name (so a page whose name was re-bound to 127.0.0.1 cannot read it); with a token
/// every request needs it, from a bearer header or from the session cookie that the sign-in form sets.
/// </summary>
public sealed class DashboardAccess
{
    public const string CookieName = "verdigo_dashboard";

    private static readonly string[] LoopbackNames = ["localhost", "127.0.0.1", "[::1]"];

    private readonly byte[]? _tokenHash;

    /// <param name="token">The configured token, or null or empty for none.</param>
    /// <param name="clock">The clock of session expiry and sign-in delays.</param>
    public DashboardAccess(string? token, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        Sessions = new DashboardSessions(clock);
        Throttle = new SignInThrottle(clock);
        if (string.IsNullOrEmpty(token)) return;
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>True when a token is configured.</summary>
    public bool RequiresToken => _tokenHash is not null;

    public DashboardSessions Sessions { get; }

    public SignInThrottle Throttle { get; }

    /// <summary>What this request may do with the dashboard's pages and figures.</summary>
    public DashboardVerdict Check(HttpContext context)
    {
        if (_tokenHash is null)
        {
            if (!IsLoopbackHost(context)) return DashboardVerdict.WrongHost;
            return IsLoopback(context) ? DashboardVerdict.Allowed : DashboardVerdict.NotAuthorised;
        }
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && IsToken(header["Bearer ".Length..].Trim())) return DashboardVerdict.Allowed;
        return context.Request.Cookies.TryGetValue(CookieName, out var cookie) && Sessions.IsOpen(cookie)
            ? DashboardVerdict.Allowed
            : DashboardVerdict.NotAuthorised;
    }

    /// <summary>Whether this request may see the dashboard.</summary>
    public bool Allows(HttpContext context) => Check(context) == DashboardVerdict.Allowed;

    /// <summary>Compares a presented token with the configured one in constant time.</summary>
    public bool IsToken(string presented) =>
        _tokenHash is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), _tokenHash);

    /// <summary>
    /// Starts a session after a right token and sets its cookie: <c>Secure</c> when the request came over https,
    /// directly or through a trusted proxy that said so.
    /// </summary>
    public void SignIn(HttpResponse response)
    {
        response.Cookies.Append(CookieName, Sessions.Start(), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = response.HttpContext.Request.IsHttps,
            Path = "/",
            MaxAge = DashboardSessions.Lifetime,
        });
    }

    /// <summary>Ends the request's session, if any, and clears its cookie.</summary>
    public void SignOut(HttpContext context)
    {
        if (context.Request.Cookies.TryGetValue(CookieName, out var cookie)) Sessions.End(cookie);
        context.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/", Secure = context.Request.IsHttps, HttpOnly = true, SameSite = SameSiteMode.Strict });
    }

    private static bool IsLoopback(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        return remote is not null && IPAddress.IsLoopback(remote);
    }

    /// <summary>A loopback name with the port this request came in on (the default port when none is written).</summary>
    private static bool IsLoopbackHost(HttpContext context)
    {
        var host = context.Request.Host;
        if (!host.HasValue || !LoopbackNames.Contains(host.Host, StringComparer.OrdinalIgnoreCase)) return false;
        var port = host.Port ?? (context.Request.IsHttps ? 443 : 80);
        return port == context.Connection.LocalPort;
    }
}
