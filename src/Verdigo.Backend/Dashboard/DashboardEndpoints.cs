using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Verdigo.Engine;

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

        Figure(group, "summary", async (since, now) =>
        {
            var s = await queries.SummaryAsync(since);
            return new OrderedDictionary<string, object?>
            {
                ["events"] = s.Events, ["players"] = s.Players, ["sessions"] = s.Sessions,
                ["levelStarts"] = s.LevelStarts, ["levelEnds"] = s.LevelEnds, ["errors"] = s.Errors,
            };
        });
        Figure(group, "funnel", async (since, now) =>
        {
            var (levels, foldedLevels, foldedStarted) = DashboardCaps.FoldFunnel(await queries.FunnelAsync(since));
            return new OrderedDictionary<string, object?>
            {
                ["levels"] = levels.Select(l => (object?)new OrderedDictionary<string, object?>
                {
                    ["level"] = l.Level, ["started"] = l.Started, ["finished"] = l.Finished, ["lostShare"] = l.LostShare,
                }).ToList(),
                ["foldedLevels"] = foldedLevels,
                ["foldedStarted"] = foldedStarted,
            };
        });
        Figure(group, "buckets", async (since, now) => BucketsJson(await queries.BucketsAsync(since), typeData));
        // Activity always covers the last hour, whatever the range: it is the pulse of the game right now.
        Figure(group, "activity", async (since, now) => ActivityJson(await queries.ActivityAsync(now - 3600), now));
        Figure(group, "errors", async (since, now) => new OrderedDictionary<string, object?>
        {
            ["groups"] = (await queries.ErrorsAsync(since)).Select(e =>
            {
                var (text, cut) = DashboardCaps.Cut(e.Message);
                return (object?)new OrderedDictionary<string, object?>
                {
                    ["message"] = text, ["cut"] = cut, ["id"] = e.LatestId, ["count"] = e.Count, ["lastSeen"] = e.LastSeen, ["players"] = e.Players,
                };
            }).ToList(),
        });
        // A cut message whole, by the id of one of its reports; plain text, shown as text.
        group.MapGet(ApiPath + "/errors/message", async (long id) =>
            await queries.ErrorMessageAsync(id) is { } message ? Results.Text(message, "text/plain; charset=utf-8") : Results.NotFound());
    }

    private static bool IsDashboardPath(PathString path) =>
        path == "/" || path == "/login" || path == "/logout" || path.StartsWithSegments("/dashboard") || path.StartsWithSegments(ApiPath);

    private static void Figure(RouteGroupBuilder group, string name,
        Func<double, double, Task<OrderedDictionary<string, object?>>> compute)
    {
        group.MapGet(ApiPath + "/" + name, async (HttpContext context) =>
        {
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

    /// <summary>Sixty minutes ending with the current one, each name's counts in that order (0 where none came); the top names only.</summary>
    private static OrderedDictionary<string, object?> ActivityJson(List<ActivityCount> counts, double now)
    {
        var last = (long)Math.Floor(now / 60) * 60;
        var minutes = Enumerable.Range(0, 60).Select(i => last - (59 - i) * 60L).ToList();
        var series = new List<object?>();
        foreach (var (name, byMinute, folded) in DashboardCaps.TopActivity(counts))
        {
            var one = new OrderedDictionary<string, object?>
            {
                ["name"] = name,
                ["counts"] = minutes.Select(m => (object?)byMinute.GetValueOrDefault(m)).ToList(),
            };
            // Told apart by this key, not by its name, which an event may share.
            if (folded) one["folded"] = true;
            series.Add(one);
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
