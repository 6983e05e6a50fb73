using System.Data.Common;
using Microsoft.Data.Sqlite;
using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode with synchronous=FULL, so that a committed batch is
/// on the disk before the commit returns and survives a killed process or a lost machine alike. Readers use their
/// own connections and never wait for the writer.
/// </summary>
public sealed class SqliteRecordStore : IRecordStore
{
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

    private readonly string _connectionString;
    private readonly string _readerConnectionString;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _insertEvent;
    private readonly SqliteCommand _insertError;
    private readonly SqliteCommand _insertJoin;
    private readonly SqliteSummaryWriter _summaries;

    /// <summary>Opens (creating if needed) the database at <paramref name="path"/>, or a private one in memory for ":memory:".</summary>
    public SqliteRecordStore(string path)
    {
        var inMemory = path == ":memory:";
        if (!inMemory)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        Description = inMemory ? "SQLite in memory" : "SQLite " + Path.GetFullPath(path);
        // A named shared in-memory database, so that readers see the writer's rows; it lives as long as the writer's connection.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = inMemory ? "file:verdigo-" + Guid.NewGuid().ToString("N") + "?mode=memory&cache=shared" : path,
            Mode = inMemory ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Cache = inMemory ? SqliteCacheMode.Shared : SqliteCacheMode.Default,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        // Readers of a file open it read-only: a query can never write, whatever it says.
        _readerConnectionString = inMemory
            ? _connectionString
            : new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadOnly }.ToString();
        _connection = new SqliteConnection(_connectionString);
        _connection.Open();
        if (!inMemory) Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;");
        SchemaMigrations.Run(_connection, Migrations());
        _summaries = new SqliteSummaryWriter(_connection);
        _insertEvent = Insert("INSERT INTO events (received, name, user_id, session, time, record, level, seq) " +
            "VALUES ($received, $name, $user, $session, $time, $record, $level, $seq) ON CONFLICT DO NOTHING");
        _insertError = Insert("INSERT INTO errors (received, name, user_id, session, time, record) " +
            "VALUES ($received, $name, $user, $session, $time, $record) ON CONFLICT DO NOTHING");
        _insertJoin = Insert("INSERT INTO bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) " +
            "VALUES ($received, $user, $session, $time, $bucketTest, $bucket, $record)");
    }

    public string Description { get; }

    public int Write(IReadOnlyList<Record> batch)
    {
        // What the batch adds to the summaries: only the records stored, never a resend.
        var stored = new List<Record>(batch.Count);
        using var transaction = _connection.BeginTransaction();
        try
        {
            foreach (var record in batch)
            {
                var command = record.Kind switch
                {
                    RecordKind.Event => _insertEvent,
                    RecordKind.Error => _insertError,
                    _ => _insertJoin,
                };
                command.Transaction = transaction;
                Set(command, "$received", record.Received);
                Set(command, "$user", record.UserId);
                Set(command, "$session", record.Session);
                Set(command, "$time", record.Time);
                Set(command, "$record", record.Text);
                if (record.Kind == RecordKind.BucketTestJoin)
                {
                    Set(command, "$bucketTest", record.BucketTest);
                    Set(command, "$bucket", record.Bucket);
                }
                else
                {
                    Set(command, "$name", record.Name);
                    if (record.Kind == RecordKind.Event)
                    {
                        Set(command, "$level", record.Level);
                        Set(command, "$seq", record.Seq);
                    }
                }
                if (command.ExecuteNonQuery() > 0) stored.Add(record);
            }
            _summaries.Write(SummaryBatch.Of(stored), transaction);
            transaction.Commit();
            return stored.Count;
        }
        finally
        {
            foreach (var command in new[] { _insertEvent, _insertError, _insertJoin }) command.Transaction = null;
        }
    }

    public bool IsTransient(Exception error) =>
        error is SqliteException { SqliteErrorCode: 5 or 6 } || error is IOException; // busy, locked

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public DbConnection CreateReader() => new SqliteConnection(_readerConnectionString);

    /// <summary>
    /// The schema's numbered steps. The first is the schema as it was before it had a version, so that it finds a
    /// database of that time complete (an older one gains the level column and the identities that keep resends out).
    /// </summary>
    public static IReadOnlyList<Migration> Migrations() =>
    [
        new(1, "events, errors and bucket-test joins", (connection, transaction) =>
        {
            Migration.Execute(connection, transaction, Schema);
            if (!HasColumn(connection, transaction, "events", "level")) Migration.Execute(connection, transaction, "ALTER TABLE events ADD COLUMN level INTEGER;");
            Migration.Execute(connection, transaction, DashboardIndexes);
            AddIdentity(connection, transaction);
        }),
        new(2, "summaries per minute, hour, player, level and bucket, built from the stored records", (connection, transaction) =>
        {
            Migration.Execute(connection, transaction, SummarySql.Tables(postgres: false) + """
                DROP INDEX IF EXISTS events_name_level;
                DROP INDEX IF EXISTS events_name_user;
                DROP INDEX IF EXISTS events_received;
                """);
            using var writer = new SqliteSummaryWriter((SqliteConnection)connection);
            SummaryBackfill.Run(connection, transaction, batch => writer.Write(batch, (SqliteTransaction)transaction));
        }),
    ];

    public void DropOlderThan(int days, double now)
    {
        var before = (SummaryBatch.DayOf(now) - days) * (double)SummaryBatch.Day;
        // A connection of its own: the writer's belongs to the writer's thread.
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        foreach (var table in new[] { RecordTables.Events, RecordTables.Errors, RecordTables.BucketTestJoins })
        {
            using var command = connection.CreateCommand();
            command.CommandTimeout = 0;
            command.CommandText = "DELETE FROM " + table + " WHERE received < $before";
            command.Parameters.AddWithValue("$before", before);
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        _summaries.Dispose();
        _insertEvent.Dispose();
        _insertError.Dispose();
        _insertJoin.Dispose();
        _connection.Dispose();
    }

    private SqliteCommand Insert(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in new[] { "$received", "$name", "$user", "$session", "$time", "$bucketTest", "$bucket", "$record", "$level", "$seq" })
        {
            if (sql.Contains(name + ",", StringComparison.Ordinal) || sql.Contains(name + ")", StringComparison.Ordinal))
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }
        }
        command.Prepare();
        return command;
    }

    private static void Set(SqliteCommand command, string name, object? value) => command.Parameters[name].Value = value ?? DBNull.Value;

    /// <summary>
    /// The identity of what a game may send twice: an event is its user, session and "_seq", an error report its
    /// user, session and stamp. A unique index on each makes a resend a no-op; rows without one (NULLs) never clash.
    /// Error reports stored twice before the index existed keep their first copy.
    /// </summary>
    private static void AddIdentity(DbConnection connection, DbTransaction transaction)
    {
        if (!HasColumn(connection, transaction, "events", "seq")) Migration.Execute(connection, transaction, "ALTER TABLE events ADD COLUMN seq INTEGER;");
        Migration.Execute(connection, transaction, "CREATE UNIQUE INDEX IF NOT EXISTS events_identity ON events (user_id, session, seq);");
        if (Count(connection, transaction, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = 'errors_identity'") > 0) return;
        Migration.Execute(connection, transaction, """
            DELETE FROM errors WHERE id IN (SELECT later.id FROM errors later JOIN errors first
                ON later.user_id = first.user_id AND later.session = first.session AND later.time = first.time AND first.id < later.id);
            CREATE UNIQUE INDEX errors_identity ON errors (user_id, session, time);
            """);
    }

    private static bool HasColumn(DbConnection connection, DbTransaction transaction, string table, string column) =>
        Count(connection, transaction, "SELECT COUNT(*) FROM pragma_table_info('" + table + "') WHERE name = '" + column + "'") > 0;

    // Only this class's constant names reach these texts.
    private static long Count(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
