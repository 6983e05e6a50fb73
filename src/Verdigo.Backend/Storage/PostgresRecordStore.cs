using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend;

/// <summary>
/// The shared store: a PostgreSQL database that any number of back end processes write to at once. Ids come from
/// the database (identity columns), so no process needs to know of another. Each batch is one transaction of
/// binary COPYs, one per table it touches.
/// </summary>
public sealed class PostgresRecordStore : IRecordStore
{
    // Two processes starting together must not both create the tables: the first holds this advisory lock.
    private const long SchemaLock = 0x7665_7264_6967_6f;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS events (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, received DOUBLE PRECISION NOT NULL,
            name TEXT, user_id TEXT, session BIGINT, time DOUBLE PRECISION, record TEXT NOT NULL, level BIGINT);
        ALTER TABLE events ADD COLUMN IF NOT EXISTS level BIGINT;
        CREATE INDEX IF NOT EXISTS events_name ON events (name);
        CREATE INDEX IF NOT EXISTS events_user_id ON events (user_id);
        CREATE INDEX IF NOT EXISTS events_session ON events (session);
        CREATE INDEX IF NOT EXISTS events_time ON events (time);
        CREATE TABLE IF NOT EXISTS errors (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, received DOUBLE PRECISION NOT NULL,
            name TEXT, user_id TEXT, session BIGINT, time DOUBLE PRECISION, record TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS errors_name ON errors (name);
        CREATE INDEX IF NOT EXISTS errors_user_id ON errors (user_id);
        CREATE INDEX IF NOT EXISTS errors_session ON errors (session);
        CREATE INDEX IF NOT EXISTS errors_time ON errors (time);
        CREATE TABLE IF NOT EXISTS bucket_test_joins (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, received DOUBLE PRECISION NOT NULL,
            user_id TEXT, session BIGINT, time DOUBLE PRECISION, bucket_test BIGINT, bucket BIGINT, record TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_user_id ON bucket_test_joins (user_id);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_session ON bucket_test_joins (session);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_time ON bucket_test_joins (time);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_bucket_test ON bucket_test_joins (bucket_test);
        CREATE INDEX IF NOT EXISTS events_name_level ON events (name, level, user_id, received);
        CREATE INDEX IF NOT EXISTS events_name_user ON events (name, user_id, level, received);
        CREATE INDEX IF NOT EXISTS events_received ON events (received, name);
        CREATE INDEX IF NOT EXISTS errors_received ON errors (received, name, user_id);
        CREATE INDEX IF NOT EXISTS bucket_test_joins_bucket ON bucket_test_joins (bucket_test, bucket, user_id);
        """;

    private readonly NpgsqlDataSource _source;
    private readonly HashSet<long> _partitions = [];
    private NpgsqlConnection? _writer;

    /// <param name="database">A connection string ("Host=...;Database=...") or a "postgresql://" URL.</param>
    public PostgresRecordStore(string database)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToConnectionString(database));
        Description = "PostgreSQL " + builder.Host + ":" + builder.Port + "/" + (builder.Database ?? builder.Username);
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            using var connection = _source.OpenConnection();
            SchemaMigrations.Run(connection, Migrations(), Lock);
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    public string Description { get; }

    /// <summary>True when <paramref name="database"/> names a PostgreSQL server (a URL, or key=value pairs) rather than a SQLite file.</summary>
    public static bool IsConnectionString(string database) =>
        database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
        database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) ||
        database.Contains('=');

    public void Write(IReadOnlyList<Record> batch)
    {
        try
        {
            _writer ??= _source.OpenConnection();
            EnsurePartitions(batch);
            using var transaction = _writer.BeginTransaction();
            Copy(batch, RecordKind.Event, "COPY events (received, name, user_id, session, time, record, level) FROM STDIN (FORMAT BINARY)");
            Copy(batch, RecordKind.Error, "COPY errors (received, name, user_id, session, time, record) FROM STDIN (FORMAT BINARY)");
            Copy(batch, RecordKind.BucketTestJoin,
                "COPY bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) FROM STDIN (FORMAT BINARY)");
            PostgresSummaryWriter.Write(SummaryBatch.Of(batch), _writer, transaction);
            transaction.Commit();
        }
        catch
        {
            // A connection that failed mid-batch may be broken: the next batch starts on a fresh one.
            _writer?.Dispose();
            _writer = null;
            throw;
        }
    }

    /// <summary>
    /// The schema's numbered steps. The first is the schema as it was before it had a version, so that it finds a
    /// database of that time complete.
    /// </summary>
    public static IReadOnlyList<Migration> Migrations() =>
    [
        Migration.Sql(1, "events, errors and bucket-test joins", Schema),
        new(2, "events partitioned by the day they were received", Partition),
        new(3, "summaries per minute, hour, player, level and bucket, built from the stored records", (connection, transaction) =>
        {
            Migration.Execute(connection, transaction, SummarySql.Tables(postgres: true));
            SummaryBackfill.Run(connection, transaction, batch => PostgresSummaryWriter.Write(batch, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction));
        }),
    ];

    /// <summary>The partition of the events received on one day (days since 1970, UTC).</summary>
    public static string PartitionName(long day) => "events_d" + day.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void DropOlderThan(int days, double now)
    {
        var keepFrom = SummaryBatch.DayOf(now) - days;
        using var connection = _source.OpenConnection();
        var old = new List<string>();
        using (var list = new NpgsqlCommand("SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid " +
            "JOIN pg_class p ON p.oid = i.inhparent WHERE p.relname = 'events'", connection))
        using (var reader = list.ExecuteReader())
        {
            while (reader.Read())
            {
                var name = reader.GetString(0);
                if (name.StartsWith("events_d", StringComparison.Ordinal) && long.TryParse(name["events_d".Length..], out var day) && day < keepFrom) old.Add(name);
            }
        }
        // The names come from the catalogue and were checked to be "events_d" and a number.
        foreach (var name in old) Execute(connection, "DROP TABLE IF EXISTS " + name);
        foreach (var table in new[] { RecordTables.Errors, RecordTables.BucketTestJoins })
        {
            using var command = new NpgsqlCommand("DELETE FROM " + table + " WHERE received < @before", connection);
            command.Parameters.AddWithValue("before", keepFrom * (double)SummaryBatch.Day);
            command.ExecuteNonQuery();
        }
    }

    public bool IsTransient(Exception error) => error is NpgsqlException { IsTransient: true } or TimeoutException;

    public SqlDialect Dialect => SqlDialect.PostgreSql;

    public DbConnection CreateReader() => _source.CreateConnection();

    public void Dispose()
    {
        _writer?.Dispose();
        _source.Dispose();
    }

    /// <summary>A "postgresql://user:password@host:port/database?key=value" URL as Npgsql's key=value form.</summary>
    public static string ToConnectionString(string database)
    {
        if (!database.Contains("://", StringComparison.Ordinal)) return database;
        var uri = new Uri(database);
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0) builder.Port = uri.Port;
        var path = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
        if (path.Length > 0) builder.Database = path;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder.ConnectionString;
    }

    private static void Lock(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction) =>
        Migration.Execute(connection, transaction, "SELECT pg_advisory_xact_lock(" + SchemaLock + ")");

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Moves the events into a table partitioned by receive day: the rows keep their ids, and a sequence of the
    /// table's own goes on from the highest. The dashboard no longer reads the events, so only the key is indexed.
    /// </summary>
    private static void Partition(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction)
    {
        Migration.Execute(connection, transaction, """
            ALTER TABLE events RENAME TO events_unpartitioned;
            ALTER INDEX events_pkey RENAME TO events_unpartitioned_pkey;
            CREATE SEQUENCE events_ids AS BIGINT;
            CREATE TABLE events (
                id BIGINT NOT NULL DEFAULT nextval('events_ids'), received DOUBLE PRECISION NOT NULL,
                name TEXT, user_id TEXT, session BIGINT, time DOUBLE PRECISION, record TEXT NOT NULL, level BIGINT,
                PRIMARY KEY (id, received)) PARTITION BY RANGE (received);
            ALTER SEQUENCE events_ids OWNED BY events.id;
            """);
        var days = new List<long>();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "SELECT DISTINCT CAST(FLOOR(received / 86400) AS BIGINT) FROM events_unpartitioned";
            using var reader = command.ExecuteReader();
            while (reader.Read()) days.Add(reader.GetInt64(0));
        }
        foreach (var day in days) Migration.Execute(connection, transaction, PartitionSql(day));
        Migration.Execute(connection, transaction, """
            INSERT INTO events (id, received, name, user_id, session, time, record, level)
                SELECT id, received, name, user_id, session, time, record, level FROM events_unpartitioned;
            SELECT setval('events_ids', COALESCE((SELECT MAX(id) FROM events), 0) + 1, false);
            DROP TABLE events_unpartitioned;
            """);
    }

    private static string PartitionSql(long day) =>
        "CREATE TABLE IF NOT EXISTS " + PartitionName(day) + " PARTITION OF events FOR VALUES FROM (" +
        (day * SummaryBatch.Day).ToString(System.Globalization.CultureInfo.InvariantCulture) + ") TO (" +
        ((day + 1) * SummaryBatch.Day).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    /// <summary>Makes the partitions of the batch's receive days that this process has not yet seen, in a transaction of their own.</summary>
    private void EnsurePartitions(IReadOnlyList<Record> batch)
    {
        List<long>? missing = null;
        foreach (var record in batch)
        {
            if (record.Kind != RecordKind.Event) continue;
            var day = SummaryBatch.DayOf(record.Received);
            if (_partitions.Contains(day) || missing?.Contains(day) == true) continue;
            (missing ??= []).Add(day);
        }
        if (missing is null) return;
        using (var transaction = _writer!.BeginTransaction())
        {
            // Two back ends on one database: the lock keeps them from making the same partition at once.
            Lock(_writer, transaction);
            foreach (var day in missing) Migration.Execute(_writer, transaction, PartitionSql(day));
            transaction.Commit();
        }
        _partitions.UnionWith(missing);
    }

    private void Copy(IReadOnlyList<Record> batch, RecordKind kind, string copy)
    {
        var any = false;
        foreach (var record in batch)
        {
            if (record.Kind != kind) continue;
            any = true;
            break;
        }
        if (!any) return;
        using var importer = _writer!.BeginBinaryImport(copy);
        foreach (var record in batch)
        {
            if (record.Kind != kind) continue;
            importer.StartRow();
            importer.Write(record.Received, NpgsqlDbType.Double);
            if (kind != RecordKind.BucketTestJoin) Write(importer, record.Name);
            Write(importer, record.UserId);
            Write(importer, record.Session);
            Write(importer, record.Time);
            if (kind == RecordKind.BucketTestJoin)
            {
                Write(importer, record.BucketTest);
                Write(importer, record.Bucket);
            }
            importer.Write(record.Text, NpgsqlDbType.Text);
            if (kind == RecordKind.Event) Write(importer, record.Level);
        }
        importer.Complete();
    }

    private static void Write(NpgsqlBinaryImporter importer, string? value)
    {
        if (value is null) importer.WriteNull();
        else importer.Write(value, NpgsqlDbType.Text);
    }

    private static void Write(NpgsqlBinaryImporter importer, long? value)
    {
        if (value is null) importer.WriteNull();
        else importer.Write(value.Value, NpgsqlDbType.Bigint);
    }

    private static void Write(NpgsqlBinaryImporter importer, double? value)
    {
        if (value is null) importer.WriteNull();
        else importer.Write(value.Value, NpgsqlDbType.Double);
    }
}
