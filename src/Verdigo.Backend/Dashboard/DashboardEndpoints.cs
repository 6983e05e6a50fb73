using System.Reflection;
using Microsoft.AspNetCore.Builder;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The live-ops dashboard: the page at "/", its own static files under "/dashboard/", and the JSON figures
/// under "/api/dashboard/" that the page and the tests both read. Everything here passes <see cref="DashboardAccess"/>.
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

    public static void Map(WebApplication app, DashboardQueries queries, DashboardAccess access, TypeDataSource typeData)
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
        foreach (var (path, (resource, contentType)) in Files)
        {
            var bytes = ReadResource(resource);
            app.MapGet(path, (HttpContext context) => Guarded(context, access, () => Results.Bytes(bytes, contentType)));
        }
        app.MapGet("/login", (HttpContext context) => LoginPage(context, access, null));
        app.MapPost("/login", async (HttpContext context) =>
        {
            if (!access.RequiresToken) return Results.NotFound();
            var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync() : null;
            var token = form?["token"].ToString() ?? "";
            if (!access.IsToken(token)) return LoginPage(context, access, "That token is not right.");
            access.SignIn(context.Response);
            return Results.Redirect("/", permanent: false);
        });

        var proof = new LevelProof(typeData.Path);
        Figure(app, access, "summary", DashboardJson.Default.SummaryFigure, async (range, since, now) =>
        {
            var s = await queries.SummaryAsync(since);
            return new SummaryFigure(range, now, s.Events, s.Players, s.Sessions, s.LevelStarts, s.LevelEnds, s.Errors);
        });
        Figure(app, access, "funnel", DashboardJson.Default.FunnelFigure, async (range, since, now) =>
            new FunnelFigure(range, now, await queries.FunnelAsync(since)));
        Figure(app, access, "buckets", DashboardJson.Default.BucketsFigure, async (range, since, now) =>
            new BucketsFigure(range, now, ExperimentReadout.Build(await queries.BucketsAsync(since, now), typeData.Current().TypeData, proof, now)));
        Figure(app, access, "retention", DashboardJson.Default.RetentionFigure, async (range, since, now) =>
            new RetentionFigure(range, now, RetentionClock, DashboardQueries.RetentionDays, await queries.RetentionAsync(since, now)));
        // Activity always covers the last hour, whatever the range: it is the pulse of the game right now.
        Figure(app, access, "activity", DashboardJson.Default.ActivityFigure, async (range, since, now) =>
            Activity(range, await queries.ActivityAsync(now - 3600), now));
        Figure(app, access, "errors", DashboardJson.Default.ErrorsFigure, async (range, since, now) =>
            new ErrorsFigure(range, now, await queries.ErrorsAsync(since)));
    }

    /// <summary>What the retention days are counted on, for the card's note.</summary>
    public const string RetentionClock = "UTC days of the device's clock (\"_localTime\"), never later than the time received";

    private static bool IsDashboardPath(PathString path) =>
        path == "/" || path == "/login" || path.StartsWithSegments("/dashboard") || path.StartsWithSegments(ApiPath);

    private static void Figure<T>(WebApplication app, DashboardAccess access, string name, JsonTypeInfo<T> json,
        Func<string, double, double, Task<T>> compute)
    {
        app.MapGet(ApiPath + "/" + name, async (HttpContext context) =>
        {
            if (!access.Allows(context)) return Refused();
            if (!DashboardRanges.TryParse(context.Request.Query["range"].ToString(), out var range))
            {
                return Results.Text("{\"error\":\"range must be hour, day, week or all\"}", "application/json", statusCode: StatusCodes.Status400BadRequest);
            }
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
            var figure = await compute(range.Word(), range.Since(now), now);
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(figure, json);
        });
    }

    /// <summary>Sixty minutes ending with the current one, each name's counts in that order (0 where none came).</summary>
    private static ActivityFigure Activity(string range, List<ActivityCount> counts, double now)
    {
        var last = (long)Math.Floor(now / 60) * 60;
        var minutes = Enumerable.Range(0, 60).Select(i => last - (59 - i) * 60L).ToList();
        var series = new List<ActivitySeries>();
        foreach (var name in counts.GroupBy(c => c.Name).OrderByDescending(g => g.Sum(c => c.Count)).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            var byMinute = name.ToDictionary(c => c.Minute, c => c.Count);
            series.Add(new ActivitySeries(name.Key, [.. minutes.Select(m => byMinute.GetValueOrDefault(m))]));
        }
        return new ActivityFigure(range, now, minutes, series);
    }

    private static IResult Guarded(HttpContext context, DashboardAccess access, Func<IResult> serve)
    {
        if (access.Allows(context)) return serve();
        // A person at a browser gets the login form; anything else a bare refusal.
        return access.RequiresToken && context.Request.Path == "/" ? LoginPage(context, access, null) : Refused();
    }

    private static IResult Refused() => Results.Text("Not authorised.\n", "text/plain", statusCode: StatusCodes.Status401Unauthorized);

    private static IResult LoginPage(HttpContext context, DashboardAccess access, string? problem)
    {
        if (!access.RequiresToken) return access.Allows(context) ? Results.Redirect("/") : Refused();
        var message = problem is null ? "" : "<p class=\"problem\">" + System.Net.WebUtility.HtmlEncode(problem) + "</p>";
        var html = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Verdigo live ops: sign in</title>" +
            "<style>body{font:16px system-ui,sans-serif;background:#10141c;color:#e8ecf4;display:grid;place-items:center;height:100vh;margin:0}" +
            "form{background:#1b2230;padding:28px 32px;border-radius:14px;box-shadow:0 8px 30px #0008}" +
            "input{font:inherit;padding:8px 10px;border-radius:8px;border:1px solid #3a4660;background:#0d1118;color:inherit;width:260px}" +
            "button{font:inherit;margin-left:8px;padding:8px 16px;border-radius:8px;border:0;background:#3d7bfd;color:#fff}" +
            ".problem{color:#ff8a80}</style></head><body><form method=\"post\" action=\"/login\">" +
            "<h1>Verdigo live ops</h1>" + message +
            "<label>Dashboard token <input type=\"password\" name=\"token\" autocomplete=\"current-password\" autofocus></label>" +
            "<button type=\"submit\">Sign in</button></form></body></html>";
        return Results.Text(html, "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
    }

    private static byte[] ReadResource(string name)
    {
        var assembly = Assembly.GetExecutingAssembly();
        using var stream = assembly.GetManifestResourceStream("dashboard/" + name)
            ?? throw new InvalidOperationException("the dashboard's file " + name + " is not built into the back end");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
