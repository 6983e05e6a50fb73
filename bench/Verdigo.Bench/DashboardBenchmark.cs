using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Verdigo.Backend;

namespace Verdigo.Bench;

/// <summary>
/// The live-ops dashboard's JSON figures over one million stored events (SQLite): each endpoint's answer, over
/// HTTP on loopback, against GET /stats on the same server (the same HTTP path without a query), interleaved.
/// </summary>
public sealed class DashboardBenchmark : IBenchmark
{
    private const int Events = 1_000_000;
    private const int Players = 20_000;
    private const double GoalMilliseconds = 200;

    public string Name => "dashboard";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-dashboard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var db = Path.Combine(dir, "backend.db");
            var typeData = Path.Combine(dir, "typeData.json");
            await File.WriteAllTextAsync(typeData, """{"time":"t","data":{}}""");
            new SqliteRecordStore(db).Dispose();
            var fill = Stopwatch.StartNew();
            Fill(db);
            report.Value("stored", Events, "events", $"{Players} players, filled in {fill.Elapsed.TotalSeconds:0.#} s");

            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                Urls = ["http://127.0.0.1:0"], TypeDataPath = typeData, Database = db, MinimumLogLevel = LogLevel.Warning,
            });
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(1) };
            void Get(string path)
            {
                using var response = http.GetAsync(path).GetAwaiter().GetResult();
                response.EnsureSuccessStatusCode();
            }
            foreach (var figure in new[] { "summary?range=all", "funnel?range=all", "buckets?range=all", "activity", "errors?range=all", "funnel?range=day" })
            {
                var answers = Measure.Pair(() => Get("/api/dashboard/" + figure), () => Get("/stats"), iterations: 1, rounds: 7);
                report.Ratio(figure, answers, "GET /stats");
                report.Value("  " + figure + " answers in", answers.Subject * 1e3, "ms",
                    $"median of {answers.Rounds}; goal <= {GoalMilliseconds} ms: {BenchReport.Verdict(answers.Subject * 1e3, GoalMilliseconds, higherIsWorse: true)}");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A week of play: sessions, level starts and wins with a falling funnel, adverts, joins and some errors.</summary>
    private static void Fill(string db)
    {
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var connection = new SqliteConnection("Data Source=" + db);
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var events = connection.CreateCommand();
        events.CommandText = "INSERT INTO events (received, name, user_id, session, time, level, record) VALUES ($r, $n, $u, $s, $r, $l, '{}')";
        var (r, n, u, s, l) = (events.Parameters.Add("$r", SqliteType.Real), events.Parameters.Add("$n", SqliteType.Text),
            events.Parameters.Add("$u", SqliteType.Text), events.Parameters.Add("$s", SqliteType.Integer), events.Parameters.Add("$l", SqliteType.Integer));
        using var joins = connection.CreateCommand();
        joins.CommandText = "INSERT INTO bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) VALUES ($r, $u, 1, $r, 1, $b, '{}')";
        var (jr, ju, jb) = (joins.Parameters.Add("$r", SqliteType.Real), joins.Parameters.Add("$u", SqliteType.Text), joins.Parameters.Add("$b", SqliteType.Integer));
        using var errors = connection.CreateCommand();
        errors.CommandText = "INSERT INTO errors (received, name, user_id, session, time, record) VALUES ($r, $n, $u, 1, $r, '{}')";
        var (er, en, eu) = (errors.Parameters.Add("$r", SqliteType.Real), errors.Parameters.Add("$n", SqliteType.Text), errors.Parameters.Add("$u", SqliteType.Text));

        var written = 0;
        void Event(string name, string user, long session, long? level)
        {
            r.Value = now - random.NextDouble() * 7 * 86400;
            n.Value = name;
            u.Value = user;
            s.Value = session;
            l.Value = (object?)level ?? DBNull.Value;
            events.ExecuteNonQuery();
            written++;
        }
        for (var p = 0; p < Players && written < Events; p++)
        {
            var user = "player-" + p;
            jr.Value = now - random.NextDouble() * 7 * 86400;
            ju.Value = user;
            jb.Value = 1 + p % 2;
            joins.ExecuteNonQuery();
            var level = 1L;
            for (var session = 1; session <= 1 + random.Next(5); session++)
            {
                Event("Session", user, session, null);
                for (var attempt = 0; attempt < 2 + random.Next(9); attempt++)
                {
                    Event("LevelStart", user, session, level);
                    if (random.NextDouble() < 0.75 - level * 0.005) Event("LevelEnd", user, session, level++);
                }
            }
            if (p % 50 == 0)
            {
                er.Value = now - random.NextDouble() * 86400;
                en.Value = "Error " + p % 7;
                eu.Value = user;
                errors.ExecuteNonQuery();
            }
        }
        while (written < Events) Event("AdClosed", "player-" + random.Next(Players), 1, null);
        transaction.Commit();
        using var analyze = connection.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
    }
}
