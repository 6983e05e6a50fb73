using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests;

/// <summary>
/// The real back end on 127.0.0.1 with a free port, its type data in a fresh temporary folder and its database
/// there too (SQLite) or on a PostgreSQL server.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string TypeDataText = """{"time":"2026-01-01T00:00:00Z","data":{"settings":{"1":{"Verbose":true}},"obstacles":{"7":{"name":"spinner"}}}}""";

    private readonly string _dir;

    private TestBackend(string dir, BackendServer server, string? postgres)
    {
        _dir = dir;
        Server = server;
        Postgres = postgres;
    }

    /// <summary>The PostgreSQL connection string, or null on SQLite.</summary>
    public string? Postgres { get; }

    public BackendServer Server { get; }

    public string TypeDataPath => Path.Combine(_dir, "typeData.json");

    public string DatabasePath => Path.Combine(_dir, "backend.db");

    /// <param name="postgres">A PostgreSQL connection string; null for a SQLite file in the folder.</param>
    /// <param name="queueCapacity">The writer's queue; a small one makes the connections wait on it under load.</param>
    /// <param name="adjust">Changes the other options, as <c>o => o with { ... }</c>.</param>
    public static async Task<TestBackend> StartAsync(string typeData = TypeDataText, TimeSpan? keepAlive = null, string? dashboardToken = null,
        string? postgres = null, int queueCapacity = RecordWriter.DefaultCapacity, Func<BackendOptions, BackendOptions>? adjust = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        await File.WriteAllTextAsync(Path.Combine(dir, "typeData.json"), typeData);
        var options = new BackendOptions
        {
            Urls = ["http://127.0.0.1:0"],
            TypeDataPath = Path.Combine(dir, "typeData.json"),
            Database = postgres ?? Path.Combine(dir, "backend.db"),
            KeepAliveInterval = keepAlive ?? TimeSpan.FromSeconds(30),
            MinimumLogLevel = LogLevel.Warning,
            QueueCapacity = queueCapacity,
            DashboardToken = dashboardToken,
        };
        var server = await BackendServer.StartAsync(adjust is null ? options : adjust(options));
        return new TestBackend(dir, server, postgres);
    }

    public Task<TestClient> ConnectAsync() => TestClient.ConnectAsync(Server.GatewayUrl);

    /// <summary>The rows of one table, each as column name to value, oldest first, once everything received is committed.</summary>
    public List<Dictionary<string, object?>> Rows(string table)
    {
        Server.FlushAsync().GetAwaiter().GetResult();
        using var connection = OpenDatabase();
        using var command = connection.CreateCommand();
        // The table name comes from the test itself.
        command.CommandText = "SELECT * FROM " + table + " ORDER BY id";
        using var reader = command.ExecuteReader();
        var rows = new List<Dictionary<string, object?>>();
        while (reader.Read())
        {
            var row = new Dictionary<string, object?>();
            for (var i = 0; i < reader.FieldCount; i++) row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>A fresh connection to the database, not the server's own: it also works once the server is gone.</summary>
    public DbConnection OpenDatabase()
    {
        DbConnection connection = Postgres is not null
            ? new NpgsqlConnection(Postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>GET /stats, parsed.</summary>
    public async Task<OrderedDictionary<string, object?>> StatsAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var response = await http.GetAsync(new Uri(Server.Address, "/stats"));
        response.EnsureSuccessStatusCode();
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return Json.ParseObject(await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
