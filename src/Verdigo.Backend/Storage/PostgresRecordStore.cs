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
            using var transaction = connection.BeginTransaction();
            using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(" + SchemaLock + ")", connection, transaction)) command.ExecuteNonQuery();
            using (var command = new NpgsqlCommand(Schema, connection, transaction)) command.ExecuteNonQuery();
            transaction.Commit();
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
            using var transaction = _writer.BeginTransaction();
            Copy(batch, RecordKind.Event, "COPY events (received, name, user_id, session, time, record, level) FROM STDIN (FORMAT BINARY)");
            Copy(batch, RecordKind.Error, "COPY errors (received, name, user_id, session, time, record) FROM STDIN (FORMAT BINARY)");
            Copy(batch, RecordKind.BucketTestJoin,
                "COPY bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) FROM STDIN (FORMAT BINARY)");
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
