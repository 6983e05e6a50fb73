using System.Diagnostics;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Verdigo.Backend.Tests;
using Verdigo.Tools.PlayerSim;

namespace Verdigo.Bench;

/// <summary>
/// The writer's rate with the dashboard's summaries, against a reference build of the back end (today's main, built
/// by bench/reference-backend.sh and named by VERDIGO_REFERENCE_BACKEND): both as processes of their own, each run on
/// a fresh database, taking turns, 100 connections sending 2,000 events each, timed from the first event sent until
/// the last is stored; and the same with the player simulator's players (many players a batch, so many summary rows
/// a batch). Goal: within 20 % of the reference.
/// </summary>
public sealed class WriterBenchmark : IBenchmark
{
    private const int Connections = 100;
    private const int EventsEach = 2_000;
    private const int Runs = 3;
    private const double Goal = 0.8;

    public string Name => "writer";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var reference = Environment.GetEnvironmentVariable("VERDIGO_REFERENCE_BACKEND");
        if (string.IsNullOrEmpty(reference) || !File.Exists(reference))
        {
            report.Value("writer: skipped", 0, "", "set VERDIGO_REFERENCE_BACKEND to a reference build (bench/reference-backend.sh main)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("verdigo-writer-bench-").FullName;
        try
        {
            var typeData = Path.Combine(dir, "typeData.json");
            await File.WriteAllTextAsync(typeData, """{"time":"t","data":{}}""");
            var sqlite = new List<double>();
            var sqliteReference = new List<double>();
            for (var run = 0; run < Runs; run++)
            {
                sqlite.Add(await RateAsync(typeData, Path.Combine(dir, "now-" + run + ".db"), null, "s" + run));
                sqliteReference.Add(await RateAsync(typeData, Path.Combine(dir, "ref-" + run + ".db"), reference, "r" + run));
            }
            Report(report, "SQLite", sqlite, sqliteReference);
            var simulated = new List<double>();
            var simulatedReference = new List<double>();
            for (var run = 0; run < Runs; run++)
            {
                simulated.Add(await SimulatedRateAsync(Path.Combine(dir, "sim-now-" + run + ".db"), null, run));
                simulatedReference.Add(await SimulatedRateAsync(Path.Combine(dir, "sim-ref-" + run + ".db"), reference, run));
            }
            Report(report, "SQLite, simulated players", simulated, simulatedReference);
            if (!PostgresCluster.Available) return;
            using var cluster = new PostgresCluster(durable: true);
            var postgres = new List<double>();
            var postgresReference = new List<double>();
            for (var run = 0; run < Runs; run++)
            {
                postgres.Add(await RateAsync(typeData, cluster.CreateDatabase(), null, "p" + run));
                postgresReference.Add(await RateAsync(typeData, cluster.CreateDatabase(), reference, "q" + run));
            }
            Report(report, "PostgreSQL", postgres, postgresReference);
            var simulatedPostgres = new List<double>();
            var simulatedPostgresReference = new List<double>();
            for (var run = 0; run < Runs; run++)
            {
                simulatedPostgres.Add(await SimulatedRateAsync(cluster.CreateDatabase(), null, run));
                simulatedPostgresReference.Add(await SimulatedRateAsync(cluster.CreateDatabase(), reference, run));
            }
            Report(report, "PostgreSQL, simulated players", simulatedPostgres, simulatedPostgresReference);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    private static void Report(BenchReport report, string store, List<double> now, List<double> reference)
    {
        report.Spread("events/s into " + store + " with summaries", now, "events/s");
        report.Spread("  reference: today's main into " + store, reference, "events/s");
        var ratio = Median(now) / Median(reference);
        report.Value("  " + store + " rate against the reference (medians)", ratio, "x",
            $"goal >= {Goal:0.0}: {BenchReport.Verdict(ratio, Goal, higherIsWorse: false)}");
    }

    private static async Task<double> RateAsync(string typeData, string database, string? program, string run)
    {
        using var backend = new BackendProcess(typeData, database, Unthrottled, program: program);
        var clock = Stopwatch.StartNew();
        await LoadClients.SendAsync([backend.GatewayUrl], Connections, EventsEach, run);
        const long total = (long)Connections * EventsEach;
        await using DbConnection db = database.Contains('=') ? new NpgsqlConnection(database) : new SqliteConnection("Data Source=" + database + ";Mode=ReadOnly;Pooling=false");
        await db.OpenAsync();
        while (await CountAsync(db) < total) await Task.Delay(5);
        return total / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Events a second of 5,000 simulated players over 14 days (16 connections), until every event is stored.</summary>
    private static async Task<double> SimulatedRateAsync(string database, string? program, int run)
    {
        var typeData = Repository.TypeData;
        var (time, test, buckets) = TypeDataTests.Read(typeData, new Dictionary<long, BucketEffect>());
        var parameters = new SimParameters { Players = 5000, Days = 14, Seed = 100 + run, TypeDataTime = time, BucketTest = test, Buckets = buckets };
        var model = new PlayerModel(parameters, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
        var events = Enumerable.Range(0, parameters.Players).Sum(p => (long)model.Play(p).Count(m => (string)m.Body["route"]! == "event"));
        using var backend = new BackendProcess(typeData, database, Unthrottled, program: program);
        var clock = Stopwatch.StartNew();
        await GatewayPlayers.PlayAsync(backend.GatewayUrl, model, parameters.Players, 16);
        await using DbConnection db = database.Contains('=') ? new NpgsqlConnection(database) : new SqliteConnection("Data Source=" + database + ";Mode=ReadOnly;Pooling=false");
        await db.OpenAsync();
        while (await CountAsync(db) < events) await Task.Delay(5);
        return events / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The load is many messages on few connections: the per-connection read rate must not be what is measured.</summary>
    private static readonly string[] Unthrottled = ["--messages-per-second", "1000000"];

    private static async Task<long> CountAsync(DbConnection db)
    {
        await using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
