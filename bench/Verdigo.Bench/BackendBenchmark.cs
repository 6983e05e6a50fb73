/*
 * Measures how fast the back end stores events and how quickly it answers while doing so. Run
 * blocks on RunAsync, which makes one temporary folder and type data file and then runs the SQLite
 * rates, the round trips and the PostgreSQL rates one after another, so no part loads the machine
 * during another. The SQLite parts host the server in this process through StartAsync; the
 * PostgreSQL part starts two separate processes. LoadClients produces the load throughout, and the
 * local Spread reduces each list of samples to one printed line.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Npgsql;
using Verdigo.Backend;
using Verdigo.Backend.Tests;

namespace Verdigo.Bench;

/// <summary>
/// The back end under many connections: events per second into SQLite (one process, 100 connections) and into
/// PostgreSQL (two processes sharing one database, 100 connections between them), each event checked stored
/// once; and the "session" round trip while the SQLite load runs, against the same round trip idle. The rates
/// are measured from the first event sent until the last is committed.
/// </summary>
public sealed class BackendBenchmark : IBenchmark
{
    private const double SqliteGoal = 20_000;
    private const double PostgresGoal = 50_000;
    /// <summary>
    /// The total for a run, also when two PostgreSQL processes share it. With EventsEach it makes
    /// 100 x 2,000 = 200,000 events a run.
    /// </summary>
    private const int Connections = 100;
    private const int EventsEach = 2_000;
    private const int Runs = 3;
    /// <summary>
    /// Sample count for the idle measurements only; under load, sampling goes on for as long as the
    /// load lasts.
    /// </summary>
    private const int RoundTrips = 200;
    /// <summary>
    /// Held against the slowest /stats answer, not the median.
    /// </summary>
    private const double StatsGoalMs = 100;

    // Each connection is let through at any rate (the back end reads one at 200 messages a second by default): the
    // rates measured are the writer's and the database's, for a crowd of games rather than 100 of them.
    private const int UnthrottledRate = 1_000_000;
    /// <summary>
    /// The same rate as UnthrottledRate, in the form a separate process takes it; change both
    /// together, or the SQLite and PostgreSQL figures are measured under different limits.
    /// </summary>
    private static readonly string[] Unthrottled = ["--messages-per-second", "1000000"];

    public string Name => "backend";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-bench-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var typeData = Path.Combine(dir, "typeData.json");
        await File.WriteAllTextAsync(typeData, """{"time":"2026-01-01T00:00:00Z","data":{"settings":{"1":{"Verbose":false}}}}""");
        try
        {
            await SqliteAsync(report, dir, typeData);
            await RoundTripAsync(report, dir, typeData);
            await PostgresAsync(report, typeData);
        }
        finally
        {
            // Each part disposes its servers before it returns or throws, so the databases are no
            // longer being written when their folder goes.
            Directory.Delete(dir, true);
        }
    }

    private static async Task SqliteAsync(BenchReport report, string dir, string typeData)
    {
        var file = new List<double>();
        var memory = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            // Each run gets a new file, so none inserts into a table that earlier runs have grown.
            // Disk and memory alternate, so entries with the same index come from the same round.
            file.Add(await SqliteRateAsync(typeData, Path.Combine(dir, "events-" + run + ".db"), "f" + run));
            memory.Add(await SqliteRateAsync(typeData, ":memory:", "m" + run));
        }
        Spread(report, "events/s into SQLite on disk, " + Connections + " connections", file, SqliteGoal);
        Spread(report, "  reference: into SQLite in memory", memory, null);
        // Ratio prints its medians as durations in seconds, so rates are inverted first: 25,000
        // events/s on disk is 40 µs an event, 50,000 in memory is 20 µs, and the ratio is 2.
        report.Ratio("  disk against memory, time per event", new Comparison([.. file.Select(r => 1 / r)], [.. memory.Select(r => 1 / r)]), "in memory");
    }

    private static async Task<double> SqliteRateAsync(string typeData, string database, string run)
    {
        await using var server = await StartAsync(typeData, database);
        // Started once the server is up, so start-up is not part of the rate.
        var clock = Stopwatch.StartNew();
        await LoadClients.SendAsync([server.GatewayUrl], Connections, EventsEach, run);
        // Flushed before the clock is read, so the time covers writing the events and not just
        // sending them.
        await server.FlushAsync();
        var seconds = clock.Elapsed.TotalSeconds;
        const long total = (long)Connections * EventsEach;
        // A run with lost or doubled rows ends the benchmark instead of reporting a rate for work
        // that was not done.
        if (server.Stats.RowsWritten != total) throw new InvalidOperationException("SQLite stored " + server.Stats.RowsWritten + " of " + total + " events");
        return total / seconds;
    }

    private static async Task RoundTripAsync(BenchReport report, string dir, string typeData)
    {
        // One server and one probe connection serve both the idle and the loaded phase, so the
        // load is what differs between them.
        await using var server = await StartAsync(typeData, Path.Combine(dir, "round-trip.db"));
        using var probe = new ClientWebSocket();
        await probe.ConnectAsync(server.GatewayUrl, CancellationToken.None);
        var idle = new List<double>();
        for (var i = 0; i < RoundTrips; i++) idle.Add(await LoadClients.RoundTripAsync(probe));

        using var http = new HttpClient();
        var statsUrl = new Uri(server.Address, "/stats");
        // The condition is never true here, so the count ends the sampling; under load it is the
        // reverse.
        var statsIdle = await StatsTimesAsync(http, statsUrl, () => false, RoundTrips);

        var loaded = new List<double>();
        // Not awaited yet: the load, the /stats requests and the probe's round trips overlap from
        // here until the load completes.
        var load = LoadClients.SendAsync([server.GatewayUrl], Connections, EventsEach, "rt");
        var statsLoaded = StatsTimesAsync(http, statsUrl, () => load.IsCompleted, int.MaxValue);
        while (!load.IsCompleted) loaded.Add(await LoadClients.RoundTripAsync(probe));
        // A failed load also counts as completed and ends the loop above; awaiting it here
        // rethrows its exception before any figure is printed.
        await load;
        var statsUnderLoad = await statsLoaded;
        Spread(report, "GET /stats idle", statsIdle, null, "ms");
        Spread(report, "GET /stats under load", statsUnderLoad, null, "ms");
        // Needs at least one sample, as Max throws on an empty list.
        var worst = statsUnderLoad.Max();
        report.Value("  slowest /stats under load", worst, "ms", $"goal <= {StatsGoalMs:0}: {BenchReport.Verdict(worst, StatsGoalMs, higherIsWorse: true)}");

        // Round trips are taken in seconds and scaled to milliseconds for printing; the ratio
        // below takes them unscaled, since it formats seconds itself.
        Spread(report, "session round trip idle", idle.Select(s => s * 1e3).ToList(), null, "ms");
        Spread(report, "session round trip under load", loaded.Select(s => s * 1e3).ToList(), null, "ms");
        // Paired in the order taken: each loaded round trip against an idle one.
        var pairs = Math.Min(loaded.Count, idle.Count);
        report.Ratio("session round trip under load", new Comparison([.. loaded.Take(pairs)], [.. idle.Take(pairs)]), "idle");
    }

    /// <summary>Milliseconds of each GET /stats, one after another, until <paramref name="done"/> or <paramref name="count"/> are taken.</summary>
    private static async Task<List<double>> StatsTimesAsync(HttpClient http, Uri url, Func<bool> done, int count)
    {
        var times = new List<double>();
        while (times.Count < count && !done())
        {
            // The time runs until the whole body is read. The pause after it is outside the
            // measurement and spaces the requests out.
            var clock = Stopwatch.StartNew();
            using var response = await http.GetAsync(url);
            response.EnsureSuccessStatusCode();
            await response.Content.ReadAsStringAsync();
            times.Add(clock.Elapsed.TotalMilliseconds);
            await Task.Delay(5);
        }
        return times;
    }

    private static async Task PostgresAsync(BenchReport report, string typeData)
    {
        if (!PostgresCluster.Available)
        {
            Console.WriteLine("[backend] PostgreSQL: skipped, not installed (apt-get install postgresql)");
            return;
        }
        using var cluster = new PostgresCluster(durable: true);
        var rates = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            // A new database for every run, so the row counts below start from zero and can be
            // compared with the total.
            var database = cluster.CreateDatabase();
            using var first = new BackendProcess(typeData, database, Unthrottled);
            using var second = new BackendProcess(typeData, database, Unthrottled);
            var clock = Stopwatch.StartNew();
            await LoadClients.SendAsync([first.GatewayUrl, second.GatewayUrl], Connections, EventsEach, "p" + run);
            const long total = (long)Connections * EventsEach;
            await using var db = new NpgsqlConnection(database);
            await db.OpenAsync();
            while (await CountAsync(db, "SELECT COUNT(*) FROM events") < total) await Task.Delay(10);
            // Read before the two checks below, so their queries do not lower the rate. The
            // polling above does count, adding up to about 10 ms and one query.
            var seconds = clock.Elapsed.TotalSeconds;
            // Both counts are needed: 200,001 rows holding 200,000 distinct records pass the first
            // test and fail the second.
            if (await CountAsync(db, "SELECT COUNT(DISTINCT record) FROM events") != total || await CountAsync(db, "SELECT COUNT(*) FROM events") != total)
            {
                throw new InvalidOperationException("PostgreSQL did not store every event exactly once");
            }
            rates.Add(total / seconds);
        }
        Spread(report, "events/s into PostgreSQL from two back-end processes, " + Connections + " connections", rates, PostgresGoal);
    }

    private static async Task<long> CountAsync(NpgsqlConnection db, string sql)
    {
        await using var command = new NpgsqlCommand(sql, db);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers must take the address from the started
    /// server.
    /// </summary>
    private static Task<BackendServer> StartAsync(string typeData, string database) => BackendServer.StartAsync(new BackendOptions
    {
        Urls = ["http://127.0.0.1:0"],
        TypeDataPath = typeData,
        Database = database,
        MinimumLogLevel = LogLevel.Warning,
        MessagesPerSecond = UnthrottledRate,
    });

    /// <summary>
    /// Judges the median against the goal. Without a goal the note never mentions one, and
    /// BenchReport.Value then labels the line as information. The list must not be empty.
    /// </summary>
    private static void Spread(BenchReport report, string what, List<double> values, double? goal, string unit = "events/s")
    {
        var sorted = values.Order().ToList();
        var goalText = goal is { } g ? $", goal >= {g:0}: {BenchReport.Verdict(Median(values), g, higherIsWorse: false)}" : "";
        // Nearest rank: 200 samples give index 190 - 1 = 189, while 3 samples give ceil(2.85) - 1
        // = 2, which is the maximum.
        var p95 = sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.95) - 1)];
        report.Value(what, Median(values), unit, $"median; min {sorted[0]:0.###}, 95th percentile {p95:0.###}, max {sorted[^1]:0.###}, {values.Count} samples{goalText}");
    }

    /// <summary>
    /// With an even count the two middle values are averaged: for 200 samples, those at index 99
    /// and 100.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
