using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Verdigo.Backend;

namespace Verdigo.Tests.Services;

/// <summary>The real development back end on 127.0.0.1 (free port), with its type data and database in a temporary folder.</summary>
public sealed class GatewayBackend : IDisposable
{
    public const string TypeDataTime = "2026-01-01T00:00:00Z";

    private readonly string _dir;

    /// <param name="port">The port to listen on; 0 takes a free one.</param>
    public GatewayBackend(int port = 0)
    {
        _dir = Path.Combine(Path.GetTempPath(), "verdigo-gateway-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var typeData = Path.Combine(_dir, "typeData.json");
        File.WriteAllText(typeData, TypeData.TypeDataKit.Complete("{\"time\":\"" + TypeDataTime + "\",\"data\":{\"settings\":{\"1\":{\"Verbose\":false}}}}"));
        Server = BackendServer.StartAsync(new BackendOptions
        {
            Urls = ["http://127.0.0.1:" + port],
            TypeDataPath = typeData,
            Database = Path.Combine(_dir, "backend.db"),
            MinimumLogLevel = LogLevel.Warning,
        }).GetAwaiter().GetResult();
    }

    public BackendServer Server { get; }

    public string Url => Server.GatewayUrl.ToString();

    public BackendStats Stats => Server.Stats;

    /// <summary>The gateway address of a back end that would listen on <paramref name="port"/>.</summary>
    public static string UrlFor(int port) => "ws://127.0.0.1:" + port + "/prod/";

    /// <summary>A port that nothing listens on (now).</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The events as stored, oldest first, parsed.</summary>
    public List<OrderedDictionary<string, object?>> Events()
    {
        Server.FlushAsync().GetAwaiter().GetResult();
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_dir, "backend.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT record FROM events ORDER BY id";
        using var reader = command.ExecuteReader();
        var events = new List<OrderedDictionary<string, object?>>();
        while (reader.Read()) events.Add(Verdigo.Engine.Json.ParseObject(reader.GetString(0)));
        return events;
    }

    /// <summary>The "name" column of the events table, oldest first.</summary>
    public List<string?> EventNames()
    {
        // Records are committed in batches: wait for what has arrived so far.
        Server.FlushAsync().GetAwaiter().GetResult();
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_dir, "backend.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM events ORDER BY id";
        using var reader = command.ExecuteReader();
        var names = new List<string?>();
        while (reader.Read()) names.Add(reader.IsDBNull(0) ? null : reader.GetString(0));
        return names;
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
