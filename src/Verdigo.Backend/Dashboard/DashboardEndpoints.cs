using System.Reflection;
using Microsoft.AspNetCore.Builder;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The live-ops dashboard: the page at "/", its own static files under "/dashboard/", and the JSON figures
/// under "/api/dashboard/" that the page and the tests both read, as one route group whose filter is the access
/// check (<see cref="DashboardAccessFilter"/>); the sign-in form is <see cref="SignInPage"/>.
/// </summary>
public static class DashboardEndpoints
{
    public const string ApiPath = "/api/dashboard";

    /// <summary>The page's files: request path to embedded resource and content type. Nothing else is served.</summary>
    private static readonly Dictionary<string, (string Resource, string ContentType)> Files = new()
    {
        ["/"] = ("index.html", "text/html; charset=utf-8"),
        ["/dashboard/dashboard.css"] = ("dashboard.css", "text/css; charset=utf-8"),
        ["/dashboard/dashboard.js"] = ("dashboard.js", "text/javascript; charset=utf-8"),
        ["/dashboard/vendor/chartjs/chart.umd.min.js"] = ("vendor/chartjs/chart.umd.min.js", "text/javascript; charset=utf-8"),
        ["/dashboard/vendor/chartjs/LICENSE.md"] = ("vendor/chartjs/LICENSE.md", "text/plain; charset=utf-8"),
    };

    public static void Map(WebApplication app, DashboardQueries queries, DashboardAccess access, TypeDataSource typeData, TimeProvider clock)
    {
        app.Use(async (context, next) =>
        {
            if (IsDashboardPath(context.Request.Path))
            {
                var headers = context.Response.Headers;
                headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; style-src 'self' 'unsafe-inline'; frame-ancestors 'none'";
                headers.XContentTypeOptions = "nosniff";
                headers["Referrer-Policy"] = "no-referrer";
            }
            await next();
        });
        // The sign-in form's own files are open to all; everything else passes the group's one access check.
        var css = ReadResource("login.css");
        app.MapGet("/dashboard/login.css", () => Results.Bytes(css, "text/css; charset=utf-8"));
        SignInPage.Map(app, access);
        var group = app.MapGroup("").AddEndpointFilter(new DashboardAccessFilter(access));
        foreach (var (path, (resource, contentType)) in Files)
        {
            var bytes = ReadResource(resource);
            group.MapGet(path, () => Results.Bytes(bytes, contentType));
        }

        var proof = new LevelProof(typeData.Path);
        Figure(group, clock, "summary", DashboardJson.Default.SummaryFigure, async (range, since, now) =>
        {
            var s = await queries.SummaryAsync(since);
            return new SummaryFigure(range, now, s.Events, s.Players, s.Sessions, s.LevelStarts, s.LevelEnds, s.Errors);
        });
        Figure(group, clock, "funnel", DashboardJson.Default.FunnelFigure, async (range, since, now) =>
        {
            var (levels, foldedLevels, foldedStarted) = DashboardCaps.FoldFunnel(await queries.FunnelAsync(since));
            return new FunnelFigure(range, now, levels, foldedLevels, foldedStarted);
        });
        Figure(group, clock, "buckets", DashboardJson.Default.BucketsFigure, async (range, since, now) =>
            new BucketsFigure(range, now, ExperimentReadout.Build(await queries.BucketsAsync(since, now), typeData.Current().TypeData, proof, now)));
        Figure(group, clock, "retention", DashboardJson.Default.RetentionFigure, async (range, since, now) =>
            new RetentionFigure(range, now, RetentionClock, DashboardQueries.RetentionDays, await queries.RetentionAsync(since, now)));
        // Activity always covers the last hour, whatever the range: it is the pulse of the game right now.
        Figure(group, clock, "activity", DashboardJson.Default.ActivityFigure, async (range, since, now) =>
            Activity(range, await queries.ActivityAsync(now - 3600), now));
        Figure(group, clock, "errors", DashboardJson.Default.ErrorsFigure, async (range, since, now) =>
            new ErrorsFigure(range, now, [.. (await queries.ErrorsAsync(since)).Select(e =>
            {
                var (text, cut) = DashboardCaps.Cut(e.Message);
                return new ErrorGroupFigure(text, cut, e.LatestId, e.Count, e.LastSeen, e.Players);
            })]));
        // A cut message whole, by the id of one of its reports; plain text, shown as text.
        group.MapGet(ApiPath + "/errors/message", async (long id) =>
            await queries.ErrorMessageAsync(id) is { } message ? Results.Text(message, "text/plain; charset=utf-8") : Results.NotFound());
    }

    /// <summary>What the retention days are counted on, for the card's note.</summary>
    public const string RetentionClock = "UTC days of the device's clock (\"_localTime\"), never later than the time received";

    private static bool IsDashboardPath(PathString path) =>
        path == "/" || path == "/login" || path == "/logout" || path.StartsWithSegments("/dashboard") || path.StartsWithSegments(ApiPath);

    private static void Figure<T>(RouteGroupBuilder group, TimeProvider clock, string name, JsonTypeInfo<T> json, Func<string, double, double, Task<T>> compute)
    {
        group.MapGet(ApiPath + "/" + name, async (HttpContext context) =>
        {
            if (!DashboardRanges.TryParse(context.Request.Query["range"].ToString(), out var range))
            {
                return Results.Text("{\"error\":\"range must be hour, day, week or all\"}", "application/json", statusCode: StatusCodes.Status400BadRequest);
            }
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
            var figure = await compute(range.Word(), range.Since(now), now);
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(figure, json);
        });
    }

    /// <summary>Sixty minutes ending with the current one, each name's counts in that order (0 where none came); the top names only.</summary>
    private static ActivityFigure Activity(string range, List<ActivityCount> counts, double now)
    {
        var last = (long)Math.Floor(now / 60) * 60;
        var minutes = Enumerable.Range(0, 60).Select(i => last - (59 - i) * 60L).ToList();
        var series = new List<ActivitySeries>();
        foreach (var (name, byMinute, folded) in DashboardCaps.TopActivity(counts))
        {
            // Told apart by "folded", not by its name, which an event may share.
            series.Add(new ActivitySeries(name, [.. minutes.Select(m => byMinute.GetValueOrDefault(m))], folded ? true : null));
        }
        return new ActivityFigure(range, now, minutes, series);
    }

    internal static byte[] ReadResource(string name)
    {
        var assembly = Assembly.GetExecutingAssembly();
        using var stream = assembly.GetManifestResourceStream("dashboard/" + name)
            ?? throw new InvalidOperationException("the dashboard's file " + name + " is not built into the back end");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
