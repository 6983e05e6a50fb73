using System.Diagnostics;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Verdigo.Backend.Tests;

namespace Verdigo.Bench;

/// <summary>
/// The writer's rate with the dashboard's summaries, against a reference build of the back end (today's main, built
/// by bench/reference-backend.sh and named by VERDIGO_REFERENCE_BACKEND): both as processes of their own, each run on
/// a fresh database, taking turns, 100 connections sending 2,000 events each, timed from the first event sent until
/// the last is stored. Goal: within 20 % of the reference.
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
        using var backend = new BackendProcess(typeData, database, program);
        var clock = Stopwatch.StartNew();
        await LoadClients.SendAsync([backend.GatewayUrl], Connections, EventsEach, run);
        const long total = (long)Connections * EventsEach;
        await using DbConnection db = database.Contains('=') ? new NpgsqlConnection(database) : new SqliteConnection("Data Source=" + database + ";Mode=ReadOnly;Pooling=false");
        await db.OpenAsync();
        while (await CountAsync(db) < total) await Task.Delay(5);
        return total / clock.Elapsed.TotalSeconds;
    }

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
