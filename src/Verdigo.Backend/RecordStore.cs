using Microsoft.Data.Sqlite;

namespace Verdigo.Backend;

/// <summary>
/// The SQLite database of what the game reports: a table per kind ("events", "errors", "bucket_test_joins"),
/// each row holding the message's JSON text as received and indexed columns to find it by. Values go in as
/// parameters only. One connection, used under a lock: a development server's load needs no more.
/// </summary>
public sealed class RecordStore : IDisposable
{
    public const string Events = "events";
    public const string Errors = "errors";
    public const string BucketTestJoins = "bucket_test_joins";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY, received REAL NOT NULL,
            name TEXT, user_id TEXT, session INTEGER, time REAL, record TEXT NOT NULL, level INTEGER);
        CREATE INDEX IF NOT EXISTS events_name ON events (name);
        CREATE INDEX IF NOT EXISTS events_user_id ON events (user_id);
        CREATE INDEX IF NOT EXISTS events_session ON events (session);
        CREATE INDEX IF NOT EXISTS events_time ON events (time);
        CREATE TABLE IF NOT EXISTS errors (
            id INTEGER PRIMARY KEY, received REAL NOT NULL,
            name TEXT, user_id TEXT, session INTEGER, time REAL, record TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS errors_name ON errors (name);
        CREATE INDEX IF NOT EXISTS errors_user_id ON errors (user_id);
        CREATE INDEX IF NOT EXISTS errors_session ON errors (session);
        CREATE INDEX IF NOT EXISTS errors_time ON errors (time);
        CREATE TABLE IF NOT EXISTS bucket_test_joins (
            id INTEGER PRIMARY KEY, received REAL NOT NULL,
            user_id TEXT, session INTEGER, time REAL, bucket_test INTEGER, bucket INTEGER, record TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_user_id ON bucket_test_joins (user_id);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_session ON bucket_test_joins (session);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_time ON bucket_test_joins (time);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_bucket_test ON bucket_test_joins (bucket_test);
        """;

    // The dashboard's figures: covering indexes, so that each answers from the index alone over a million events.
    private const string DashboardIndexes = """
        CREATE INDEX IF NOT EXISTS events_name_level ON events (name, level, user_id, received);
        CREATE INDEX IF NOT EXISTS events_name_user ON events (name, user_id, level, received);
        CREATE INDEX IF NOT EXISTS events_received ON events (received, name);
        CREATE INDEX IF NOT EXISTS errors_received ON errors (received, name, user_id);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_bucket ON bucket_test_joins (bucket_test, bucket, user_id);
        """;

    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();

    /// <summary>Opens (creating if needed) the database at <paramref name="path"/>, or a private one in memory for ":memory:".</summary>
    public RecordStore(string path)
    {
        var inMemory = path == ":memory:";
        if (!inMemory)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        // Write-ahead logging lets a person read the file with the sqlite3 tool while the server writes.
        if (!inMemory) Execute("PRAGMA journal_mode=WAL;");
        Execute(Schema);
        // A database made before events kept their level gains the column; its old rows stay without one.
        if (!HasColumn("events", "level")) Execute("ALTER TABLE events ADD COLUMN level INTEGER;");
        Execute(DashboardIndexes);
    }

    /// <summary>Stores an analytics event record.</summary>
    public void AddEvent(string record, string? name, string? userId, long? session, double? time, long? level = null) =>
        Insert(Events, record, name, userId, session, time, level);

    /// <summary>Stores an error report; its name is the report's "condition".</summary>
    public void AddError(string record, string? name, string? userId, long? session, double? time) =>
        Insert(Errors, record, name, userId, session, time);

    /// <summary>Stores a bucket-test join.</summary>
    public void AddBucketTestJoin(string record, string? userId, long? session, double? time, long? bucketTest, long? bucket)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = """
                INSERT INTO bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record)
                VALUES ($received, $userId, $session, $time, $bucketTest, $bucket, $record)
                """;
            command.Parameters.AddWithValue("$received", Now());
            command.Parameters.AddWithValue("$userId", (object?)userId ?? DBNull.Value);
            command.Parameters.AddWithValue("$session", (object?)session ?? DBNull.Value);
            command.Parameters.AddWithValue("$time", (object?)time ?? DBNull.Value);
            command.Parameters.AddWithValue("$bucketTest", (object?)bucketTest ?? DBNull.Value);
            command.Parameters.AddWithValue("$bucket", (object?)bucket ?? DBNull.Value);
            command.Parameters.AddWithValue("$record", record);
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_lock) _connection.Dispose();
    }

    /// <param name="table">One of this class's table constants, never outside input.</param>
    private void Insert(string table, string record, string? name, string? userId, long? session, double? time, long? level = null)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = table == Events
                ? "INSERT INTO events (received, name, user_id, session, time, record, level) VALUES ($received, $name, $userId, $session, $time, $record, $level)"
                : "INSERT INTO " + table + " (received, name, user_id, session, time, record) " +
                  "VALUES ($received, $name, $userId, $session, $time, $record)";
            if (table == Events) command.Parameters.AddWithValue("$level", (object?)level ?? DBNull.Value);
            command.Parameters.AddWithValue("$received", Now());
            command.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
            command.Parameters.AddWithValue("$userId", (object?)userId ?? DBNull.Value);
            command.Parameters.AddWithValue("$session", (object?)session ?? DBNull.Value);
            command.Parameters.AddWithValue("$time", (object?)time ?? DBNull.Value);
            command.Parameters.AddWithValue("$record", record);
            command.ExecuteNonQuery();
        }
    }

    private bool HasColumn(string table, string column)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info($table) WHERE name = $column";
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$column", column);
        return (long)command.ExecuteScalar()! > 0;
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
}
