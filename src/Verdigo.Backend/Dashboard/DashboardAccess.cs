using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// Who may see the dashboard. It shows player ids and error reports, so without a token only loopback is served;
/// with a token every request needs it, from a bearer header or from the session cookie that the login form sets.
/// The cookie holds a keyed hash of the token, never the token itself.
/// </summary>
public sealed class DashboardAccess
{
    public const string CookieName = "verdigo_dashboard";

    private readonly byte[]? _tokenHash;
    private readonly string? _cookieValue;

    /// <param name="token">The configured token, or null or empty for none.</param>
    public DashboardAccess(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        _cookieValue = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), "verdigo-dashboard-session"u8));
    }

    /// <summary>True when a token is configured.</summary>
    public bool RequiresToken => _tokenHash is not null;

    /// <summary>Whether this request may see the dashboard's pages and figures.</summary>
    public bool Allows(HttpContext context)
    {
        if (_tokenHash is null) return IsLoopback(context);
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && IsToken(header["Bearer ".Length..].Trim())) return true;
        return context.Request.Cookies.TryGetValue(CookieName, out var cookie) && IsCookie(cookie);
    }

    /// <summary>Compares a presented token with the configured one in constant time.</summary>
    public bool IsToken(string presented) =>
        _tokenHash is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), _tokenHash);

    /// <summary>Sets the session cookie after a correct token was entered on the login form.</summary>
    public void SignIn(HttpResponse response)
    {
        if (_cookieValue is null) return;
        response.Cookies.Append(CookieName, _cookieValue, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = response.HttpContext.Request.IsHttps,
            Path = "/",
            MaxAge = TimeSpan.FromDays(7),
        });
    }

    private bool IsCookie(string presented) =>
        _cookieValue is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(presented), Encoding.ASCII.GetBytes(_cookieValue));

    private static bool IsLoopback(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        return remote is not null && IPAddress.IsLoopback(remote);
    }
}
