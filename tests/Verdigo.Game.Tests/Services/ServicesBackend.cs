using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Verdigo.Backend;
using Verdigo.Engine;

namespace Verdigo.Tests.Services;

/// <summary>
/// The real development back end on 127.0.0.1 (free port) serving the given type data, with its database in a
/// temporary folder whose records tests read back.
/// </summary>
public sealed class ServicesBackend : IDisposable
{
    private readonly string _dir;
    private readonly string? _ownTypeData;

    /// <param name="typeDataPath">The type data to serve; null for the game's own embedded copy.</param>
    public ServicesBackend(string? typeDataPath = null)
        : this(typeDataPath, null)
    {
    }

    private ServicesBackend(string? typeDataPath, string? ownTypeData)
    {
        _ownTypeData = ownTypeData;
        _dir = Path.Combine(Path.GetTempPath(), "verdigo-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Server = BackendServer.StartAsync(new BackendOptions
        {
            Urls = ["http://127.0.0.1:0"],
            TypeDataPath = typeDataPath ?? Path.Combine(AppContext.BaseDirectory, "content", "typeData.json"),
            Database = Path.Combine(_dir, "backend.db"),
            MinimumLogLevel = LogLevel.Warning,
        }).GetAwaiter().GetResult();
    }

    /// <summary>A back end serving <paramref name="typeDataJson"/>, written to a file of its own.</summary>
    public static ServicesBackend Serving(string typeDataJson)
    {
        var path = Path.Combine(Path.GetTempPath(), "verdigo-typedata-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, typeDataJson);
        return new ServicesBackend(path, path);
    }

    public BackendServer Server { get; }

    public string Url => Server.GatewayUrl.ToString();

    public BackendStats Stats => Server.Stats;

    /// <summary>The messages stored in one table ("events", "errors", "bucket_test_joins"), oldest first, parsed.</summary>
    public List<OrderedDictionary<string, object?>> Records(string table)
    {
        // Records are committed in batches: wait for what has arrived so far.
        Server.FlushAsync().GetAwaiter().GetResult();
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_dir, "backend.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = table switch
        {
            RecordTables.Events => "SELECT record FROM events ORDER BY id",
            RecordTables.Errors => "SELECT record FROM errors ORDER BY id",
            RecordTables.BucketTestJoins => "SELECT record FROM bucket_test_joins ORDER BY id",
            _ => throw new ArgumentException("No such table: " + table, nameof(table)),
        };
        using var reader = command.ExecuteReader();
        var records = new List<OrderedDictionary<string, object?>>();
        while (reader.Read()) records.Add(Json.ParseObject(reader.GetString(0)));
        return records;
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, true);
            if (_ownTypeData is not null) File.Delete(_ownTypeData);
        }
        catch (IOException)
        {
        }
    }
}
