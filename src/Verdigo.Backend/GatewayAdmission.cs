using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend;

/// <summary>
/// Who may open the gateway. The game sends no Origin; a browser always does, so a handshake with one comes
/// from a web page, which may not write records (or flood them) unless its origin is allowed. And no more than
/// the configured number of connections are open at once.
/// </summary>
public sealed class GatewayAdmission
{
    private readonly int _max;
    private readonly HashSet<string> _origins;
    private readonly BackendStats _stats;
    private int _open;

    public GatewayAdmission(int maxConnections, IEnumerable<string> allowedOrigins, BackendStats stats)
    {
        _max = maxConnections;
        _origins = new HashSet<string>(allowedOrigins.Select(o => o.TrimEnd('/')), StringComparer.OrdinalIgnoreCase);
        _stats = stats;
    }

    /// <summary>Takes a connection slot; on refusal answers the request (403 or 503), counts it and returns false.</summary>
    public async Task<bool> TryEnterAsync(HttpContext context)
    {
        var origin = context.Request.Headers.Origin;
        if (origin.Count > 0 && !_origins.Contains(origin.ToString()))
        {
            _stats.CountRefused(RefusalReason.Origin);
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await context.Response.WriteAsync("This origin may not open the gateway.\n");
            return false;
        }
        if (Interlocked.Increment(ref _open) > _max)
        {
            Interlocked.Decrement(ref _open);
            _stats.CountRefused(RefusalReason.ConnectionLimit);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "5";
            await context.Response.WriteAsync("The gateway has as many connections as it takes.\n");
            return false;
        }
        return true;
    }

    /// <summary>Gives back the slot of a connection that has ended (or whose handshake failed).</summary>
    public void Leave() => Interlocked.Decrement(ref _open);
}
