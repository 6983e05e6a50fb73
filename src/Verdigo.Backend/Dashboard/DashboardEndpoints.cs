using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Verdigo.Engine;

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

        Figure(app, access, "summary", async (since, now) =>
        {
            var s = await queries.SummaryAsync(since);
            return new OrderedDictionary<string, object?>
            {
                ["events"] = s.Events, ["players"] = s.Players, ["sessions"] = s.Sessions,
                ["levelStarts"] = s.LevelStarts, ["levelEnds"] = s.LevelEnds, ["errors"] = s.Errors,
            };
        });
        Figure(app, access, "funnel", async (since, now) => new OrderedDictionary<string, object?>
        {
            ["levels"] = (await queries.FunnelAsync(since)).Select(l => (object?)new OrderedDictionary<string, object?>
            {
                ["level"] = l.Level, ["started"] = l.Started, ["finished"] = l.Finished, ["lostShare"] = l.LostShare,
            }).ToList(),
        });
        Figure(app, access, "buckets", async (since, now) => BucketsJson(await queries.BucketsAsync(since), typeData));
        // Activity always covers the last hour, whatever the range: it is the pulse of the game right now.
        Figure(app, access, "activity", async (since, now) => ActivityJson(await queries.ActivityAsync(now - 3600), now));
        Figure(app, access, "errors", async (since, now) => new OrderedDictionary<string, object?>
        {
            ["groups"] = (await queries.ErrorsAsync(since)).Select(e => (object?)new OrderedDictionary<string, object?>
            {
                ["message"] = e.Message, ["count"] = e.Count, ["lastSeen"] = e.LastSeen, ["players"] = e.Players,
            }).ToList(),
        });
    }

    private static bool IsDashboardPath(PathString path) =>
        path == "/" || path == "/login" || path.StartsWithSegments("/dashboard") || path.StartsWithSegments(ApiPath);

    private static void Figure(WebApplication app, DashboardAccess access, string name,
        Func<double, double, Task<OrderedDictionary<string, object?>>> compute)
    {
        app.MapGet(ApiPath + "/" + name, async (HttpContext context) =>
        {
            if (!access.Allows(context)) return Refused();
            if (!DashboardRanges.TryParse(context.Request.Query["range"].ToString(), out var range))
            {
                return Results.Text("{\"error\":\"range must be hour, day, week or all\"}", "application/json", statusCode: StatusCodes.Status400BadRequest);
            }
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
            var figure = await compute(range.Since(now), now);
            figure.Insert(0, "range", range.Word());
            figure.Insert(1, "now", now);
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(Json.Serialize(figure), "application/json");
        });
    }

    private static OrderedDictionary<string, object?> BucketsJson(IReadOnlyList<BucketFigures> buckets, TypeDataSource typeData)
    {
        var (data, _) = typeData.Current();
        var tests = new List<object?>();
        foreach (var test in buckets.GroupBy(b => b.BucketTest))
        {
            tests.Add(new OrderedDictionary<string, object?>
            {
                ["bucketTest"] = test.Key,
                ["name"] = RowName(data, "bucket_tests", test.Key),
                ["buckets"] = test.Select(b => (object?)new OrderedDictionary<string, object?>
                {
                    ["bucket"] = b.Bucket,
                    ["name"] = RowName(data, "bucket_test_buckets", b.Bucket),
                    ["players"] = b.Players,
                    ["activePlayers"] = b.ActivePlayers,
                    ["sessions"] = b.Sessions,
                    ["sessionsPerPlayer"] = b.SessionsPerPlayer,
                    ["medianFurthestLevel"] = b.MedianFurthestLevel,
                    ["levelStarts"] = b.LevelStarts,
                    ["levelEnds"] = b.LevelEnds,
                    ["completionRate"] = b.CompletionRate,
                }).ToList(),
            });
        }
        return new OrderedDictionary<string, object?> { ["tests"] = tests };
    }

    /// <summary>Sixty minutes ending with the current one, each name's counts in that order (0 where none came).</summary>
    private static OrderedDictionary<string, object?> ActivityJson(List<ActivityCount> counts, double now)
    {
        var last = (long)Math.Floor(now / 60) * 60;
        var minutes = Enumerable.Range(0, 60).Select(i => last - (59 - i) * 60L).ToList();
        var series = new List<object?>();
        foreach (var name in counts.GroupBy(c => c.Name).OrderByDescending(g => g.Sum(c => c.Count)).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            var byMinute = name.ToDictionary(c => c.Minute, c => c.Count);
            series.Add(new OrderedDictionary<string, object?>
            {
                ["name"] = name.Key,
                ["counts"] = minutes.Select(m => (object?)byMinute.GetValueOrDefault(m)).ToList(),
            });
        }
        return new OrderedDictionary<string, object?>
        {
            ["minutes"] = minutes.Select(m => (object?)m).ToList(),
            ["series"] = series,
        };
    }

    private static string? RowName(OrderedDictionary<string, object?> typeData, string table, long id) =>
        typeData.GetValueOrDefault("data") is OrderedDictionary<string, object?> tables
        && tables.GetValueOrDefault(table) is OrderedDictionary<string, object?> rows
        && rows.GetValueOrDefault(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) is OrderedDictionary<string, object?> row
            ? row.GetValueOrDefault("name") as string
            : null;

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
