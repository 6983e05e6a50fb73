using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Verdigo.Backend;
using Verdigo.Backend.Tests;

namespace Verdigo.Bench;

/// <summary>
/// The live-ops dashboard's JSON figures over one million stored events, on SQLite and on PostgreSQL: each
/// endpoint's answer over HTTP on loopback in absolute time, min, median and max over rounds that visit every
/// endpoint in turn (GET /stats, the same HTTP path without a query, among them for scale).
/// </summary>
public sealed class DashboardBenchmark : IBenchmark
{
    private const int Events = 1_000_000;
    private const int Players = 20_000;
    private const double GoalMilliseconds = 200;
    private const int Rounds = 9;

    private static readonly string[] Figures = ["summary?range=all", "funnel?range=all", "buckets?range=all", "activity", "errors?range=all", "funnel?range=day"];

    public string Name => "dashboard";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-dashboard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var typeData = Path.Combine(dir, "typeData.json");
            await File.WriteAllTextAsync(typeData, """{"time":"t","data":{}}""");

            var db = Path.Combine(dir, "backend.db");
            new SqliteRecordStore(db).Dispose();
            var fill = Stopwatch.StartNew();
            using (var sqlite = new SqliteRows(db)) Fill(sqlite);
            report.Value("SQLite: stored", Events, "events", $"{Players} players, filled in {fill.Elapsed.TotalSeconds:0.#} s");
            await Measure(report, "SQLite", typeData, db);

            if (!PostgresCluster.Available)
            {
                report.Value("PostgreSQL: skipped", 0, "", "PostgreSQL is not installed (apt-get install postgresql)");
                return;
            }
            using var cluster = new PostgresCluster();
            var connection = cluster.CreateDatabase();
            // The back end makes its tables and indexes at start; a first start on the empty database does it.
            await (await BackendServer.StartAsync(Options(typeData, connection))).DisposeAsync();
            fill.Restart();
            using (var postgres = new PostgresRows(connection)) Fill(postgres);
            report.Value("PostgreSQL: stored", Events, "events", $"{Players} players, filled in {fill.Elapsed.TotalSeconds:0.#} s");
            await Measure(report, "PostgreSQL", typeData, connection);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    private static BackendOptions Options(string typeData, string database) => new()
    {
        Urls = ["http://127.0.0.1:0"], TypeDataPath = typeData, Database = database, MinimumLogLevel = LogLevel.Warning,
    };

    private static async Task Measure(BenchReport report, string store, string typeData, string database)
    {
        await using var server = await BackendServer.StartAsync(Options(typeData, database));
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(1) };
        void Get(string path)
        {
            using var response = http.GetAsync(path).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
        }
        double Time(string path)
        {
            var clock = Stopwatch.StartNew();
            Get(path);
            return clock.Elapsed.TotalSeconds * 1e3;
        }
        var paths = Figures.Select(f => "/api/dashboard/" + f).Append("/stats").ToArray();
        foreach (var path in paths) Get(path);
        var samples = paths.ToDictionary(p => p, _ => new List<double>());
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var path in paths) samples[path].Add(Time(path));
        }
        foreach (var path in paths)
        {
            var sorted = samples[path].Order().ToList();
            var median = sorted[sorted.Count / 2];
            var goal = path == "/stats" ? "information: the HTTP path alone" : $"goal median <= {GoalMilliseconds} ms: {BenchReport.Verdict(median, GoalMilliseconds, higherIsWorse: true)}";
            report.Spread(store + ": GET " + path, sorted, "ms", note: goal);
        }
    }

    /// <summary>A week of play: sessions, level starts and wins with a falling funnel, adverts, joins and some errors.</summary>
    private static void Fill(IRows rows)
    {
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var written = 0;
        void Event(string name, string user, long session, long? level)
        {
            rows.Event(now - random.NextDouble() * 7 * 86400, name, user, session, level);
            written++;
        }
        for (var p = 0; p < Players && written < Events; p++)
        {
            var user = "player-" + p;
            rows.Join(now - random.NextDouble() * 7 * 86400, user, 1 + p % 2);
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
            if (p % 50 == 0) rows.Error(now - random.NextDouble() * 86400, "Error " + p % 7, user);
        }
        while (written < Events) Event("AdClosed", "player-" + random.Next(Players), 1, null);
        rows.Done();
    }

    /// <summary>Where the generated rows go.</summary>
    private interface IRows : IDisposable
    {
        void Event(double received, string name, string user, long session, long? level);

        void Join(double received, string user, long bucket);

        void Error(double received, string name, string user);

        void Done();
    }

    /// <summary>Straight into the SQLite file, in one transaction.</summary>
    private sealed class SqliteRows : IRows
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteTransaction _transaction;
        private readonly SqliteCommand _events;
        private readonly SqliteCommand _joins;
        private readonly SqliteCommand _errors;

        public SqliteRows(string db)
        {
            _connection = new SqliteConnection("Data Source=" + db);
            _connection.Open();
            _transaction = _connection.BeginTransaction();
            _events = Command("INSERT INTO events (received, name, user_id, session, time, level, record) VALUES ($r, $n, $u, $s, $r, $l, '{}')", "$r", "$n", "$u", "$s", "$l");
            _joins = Command("INSERT INTO bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) VALUES ($r, $u, 1, $r, 1, $b, '{}')", "$r", "$u", "$b");
            _errors = Command("INSERT INTO errors (received, name, user_id, session, time, record) VALUES ($r, $n, $u, 1, $r, '{}')", "$r", "$n", "$u");
        }

        public void Event(double received, string name, string user, long session, long? level) =>
            Run(_events, received, name, user, session, (object?)level ?? DBNull.Value);

        public void Join(double received, string user, long bucket) => Run(_joins, received, user, bucket);

        public void Error(double received, string name, string user) => Run(_errors, received, name, user);

        public void Done()
        {
            _transaction.Commit();
            using var analyze = _connection.CreateCommand();
            analyze.CommandText = "ANALYZE";
            analyze.ExecuteNonQuery();
        }

        public void Dispose()
        {
            _events.Dispose();
            _joins.Dispose();
            _errors.Dispose();
            _transaction.Dispose();
            _connection.Dispose();
        }

        private SqliteCommand Command(string sql, params string[] names)
        {
            var command = _connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            return command;
        }

        private static void Run(SqliteCommand command, params object[] values)
        {
            for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Into PostgreSQL with COPY, a table at a time, as the back end's writer does.</summary>
    private sealed class PostgresRows : IRows
    {
        private readonly string _connectionString;
        private readonly List<(double Received, string Name, string User, long Session, long? Level)> _events = new(Events);
        private readonly List<(double Received, string User, long Bucket)> _joins = new(Players);
        private readonly List<(double Received, string Name, string User)> _errors = new();

        public PostgresRows(string connectionString) => _connectionString = connectionString;

        public void Event(double received, string name, string user, long session, long? level) => _events.Add((received, name, user, session, level));

        public void Join(double received, string user, long bucket) => _joins.Add((received, user, bucket));

        public void Error(double received, string name, string user) => _errors.Add((received, name, user));

        public void Done()
        {
            using var connection = new NpgsqlConnection(_connectionString);
            connection.Open();
            using (var copy = connection.BeginBinaryImport("COPY events (received, name, user_id, session, time, level, record) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (received, name, user, session, level) in _events)
                {
                    copy.StartRow();
                    copy.Write(received, NpgsqlDbType.Double);
                    copy.Write(name, NpgsqlDbType.Text);
                    copy.Write(user, NpgsqlDbType.Text);
                    copy.Write(session, NpgsqlDbType.Bigint);
                    copy.Write(received, NpgsqlDbType.Double);
                    if (level is { } l) copy.Write(l, NpgsqlDbType.Bigint);
                    else copy.WriteNull();
                    copy.Write("{}", NpgsqlDbType.Text);
                }
                copy.Complete();
            }
            using (var copy = connection.BeginBinaryImport("COPY bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (received, user, bucket) in _joins)
                {
                    copy.StartRow();
                    copy.Write(received, NpgsqlDbType.Double);
                    copy.Write(user, NpgsqlDbType.Text);
                    copy.Write(1L, NpgsqlDbType.Bigint);
                    copy.Write(received, NpgsqlDbType.Double);
                    copy.Write(1L, NpgsqlDbType.Bigint);
                    copy.Write(bucket, NpgsqlDbType.Bigint);
                    copy.Write("{}", NpgsqlDbType.Text);
                }
                copy.Complete();
            }
            using (var copy = connection.BeginBinaryImport("COPY errors (received, name, user_id, session, time, record) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (received, name, user) in _errors)
                {
                    copy.StartRow();
                    copy.Write(received, NpgsqlDbType.Double);
                    copy.Write(name, NpgsqlDbType.Text);
                    copy.Write(user, NpgsqlDbType.Text);
                    copy.Write(1L, NpgsqlDbType.Bigint);
                    copy.Write(received, NpgsqlDbType.Double);
                    copy.Write("{}", NpgsqlDbType.Text);
                }
                copy.Complete();
            }
            // As the server's autovacuum would have by now: statistics, and the visibility map index-only scans need.
            using var analyze = new NpgsqlCommand("VACUUM ANALYZE", connection);
            analyze.ExecuteNonQuery();
        }

        public void Dispose()
        {
        }
    }
}
