using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Verdigo.Backend;
using Verdigo.Backend.Tests;
using Verdigo.Tools.PlayerSim;

namespace Verdigo.Bench;

/// <summary>
/// The live-ops dashboard's JSON figures with ten million events on PostgreSQL and one million on SQLite: every
/// endpoint over every range, each asked several times over HTTP on loopback, reported as min, median and max.
/// The database is filled by the player simulator's players over 30 days, each message made into its record as
/// the gateway makes it and written by the store as the writer writes a batch (summaries included), with the
/// receive time just after the play time, so the ranges hold what they would in a month of real play.
/// Goal: every answer under 200 ms.
/// </summary>
public sealed class DashboardBenchmark : IBenchmark
{
    private const double GoalMilliseconds = 200;
    private const int Asks = 9;

    private static readonly string[] Endpoints = ["summary", "funnel", "buckets", "retention", "activity", "errors"];
    private static readonly string[] Ranges = ["hour", "day", "week", "all"];

    public string Name => "dashboard";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("verdigo-dashboard-bench-").FullName;
        var events = Environment.GetEnvironmentVariable("VERDIGO_BENCH_EVENTS") is { } text ? long.Parse(text) : (long?)null;
        try
        {
            // The game's own type data, with its levels and their solutions beside it, so the readout checks them as it would.
            var typeData = Repository.TypeData;

            var db = Path.Combine(dir, "backend.db");
            using (var sqlite = new SqliteRecordStore(db)) Fill(report, "SQLite", sqlite, typeData, events ?? 1_000_000);
            await Measure(report, "SQLite", typeData, db);

            if (!PostgresCluster.Available)
            {
                report.Value("PostgreSQL: skipped", 0, "", "PostgreSQL is not installed (apt-get install postgresql)");
                return;
            }
            using var cluster = new PostgresCluster();
            var connection = cluster.CreateDatabase();
            using (var postgres = new PostgresRecordStore(connection)) Fill(report, "PostgreSQL", postgres, typeData, events ?? 10_000_000);
            using (var vacuum = new NpgsqlConnection(connection))
            {
                // What autovacuum does to a table this size in its own time: fresh statistics for the planner.
                vacuum.Open();
                using var command = new NpgsqlCommand("VACUUM ANALYZE", vacuum) { CommandTimeout = 0 };
                command.ExecuteNonQuery();
            }
            await Measure(report, "PostgreSQL", typeData, connection);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    private static void Fill(BenchReport report, string store, IRecordStore target, string typeData, long events)
    {
        var (time, test, buckets) = TypeDataTests.Read(typeData, new Dictionary<long, BucketEffect>
        {
            [2] = new(CompletionPoints: -0.03, RetentionFactor: 0.95),
        });
        var parameters = new SimParameters { Players = int.MaxValue, Days = 30, Seed = 10, TypeDataTime = time, BucketTest = test, Buckets = buckets };
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var model = new PlayerModel(parameters, now);
        var clock = Stopwatch.StartNew();
        var batch = new List<Record>(8192);
        long written = 0;
        var players = 0;
        while (written < events)
        {
            foreach (var message in model.Play(players))
            {
                var received = Math.Min(now, message.Time + 1);
                if (GatewayRoutes.ToRecord(message.Body, Verdigo.Engine.Json.Serialize(message.Body), received) is not { } record) continue;
                batch.Add(record);
                if (record.Kind == RecordKind.Event) written++;
                if (batch.Count < 8192) continue;
                target.Write(batch);
                batch.Clear();
            }
            players++;
        }
        if (batch.Count > 0) target.Write(batch);
        var seconds = clock.Elapsed.TotalSeconds;
        report.Value(store + ": stored", written, "events",
            $"{players} simulated players over 30 days, written with their summaries in {seconds:0} s ({written / seconds:0} events/s)");
    }

    private static BackendOptions Options(string typeData, string database) => new()
    {
        Urls = ["http://127.0.0.1:0"], TypeDataPath = typeData, Database = database, MinimumLogLevel = LogLevel.Warning,
    };

    private static async Task Measure(BenchReport report, string store, string typeData, string database)
    {
        await using var server = await BackendServer.StartAsync(Options(typeData, database));
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(1) };
        var worst = 0.0;
        foreach (var endpoint in Endpoints)
        {
            foreach (var range in Ranges)
            {
                var path = "/api/dashboard/" + endpoint + "?range=" + range;
                // One ask first, as a person's first look would warm the same caches.
                (await http.GetAsync(path)).EnsureSuccessStatusCode();
                var times = new List<double>();
                for (var i = 0; i < Asks; i++)
                {
                    var clock = Stopwatch.StartNew();
                    using var response = await http.GetAsync(path);
                    response.EnsureSuccessStatusCode();
                    await response.Content.ReadAsByteArrayAsync();
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                worst = Math.Max(worst, times.Max());
                report.Spread(store + ": " + endpoint + "?range=" + range, times, "ms", GoalMilliseconds);
            }
        }
        report.Value(store + ": slowest answer of all", worst, "ms", $"goal < {GoalMilliseconds:0}: {BenchReport.Verdict(worst, GoalMilliseconds, higherIsWorse: true)}");
    }
}
