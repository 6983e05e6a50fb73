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
        ALTER TABLE events ADD COLUMN IF NOT EXISTS seq BIGINT;
        CREATE UNIQUE INDEX IF NOT EXISTS events_identity ON events (user_id, session, seq);
        DO $$ BEGIN
            IF to_regclass('errors_identity') IS NULL THEN
                DELETE FROM errors later USING errors first
                    WHERE later.user_id = first.user_id AND later.session = first.session AND later.time = first.time AND first.id < later.id;
                CREATE UNIQUE INDEX errors_identity ON errors (user_id, session, time);
            END IF;
        END $$;
        """;

    // A batch is copied into these (private to the writer's connection, emptied at each commit) and moved on from
    // there, since COPY itself cannot skip a row whose identity is stored already.
    private const string Staging = """
        CREATE TEMP TABLE IF NOT EXISTS events_in (
            ord INTEGER, received DOUBLE PRECISION, name TEXT, user_id TEXT, session BIGINT, time DOUBLE PRECISION, record TEXT, level BIGINT, seq BIGINT)
            ON COMMIT DELETE ROWS;
        CREATE TEMP TABLE IF NOT EXISTS errors_in (
            ord INTEGER, received DOUBLE PRECISION, name TEXT, user_id TEXT, session BIGINT, time DOUBLE PRECISION, record TEXT)
            ON COMMIT DELETE ROWS;
        """;

    // In the order received, so that ids follow arrival as they do without the staging. Two processes storing the
    // same resends in different orders may deadlock; the loser's batch is retried (IsTransient).
    private const string MoveEvents = """
        INSERT INTO events (received, name, user_id, session, time, record, level, seq)
            SELECT received, name, user_id, session, time, record, level, seq FROM events_in ORDER BY ord
            ON CONFLICT DO NOTHING
        """;

    private const string MoveErrors = """
        INSERT INTO errors (received, name, user_id, session, time, record)
            SELECT received, name, user_id, session, time, record FROM errors_in ORDER BY ord
            ON CONFLICT DO NOTHING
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

    public int Write(IReadOnlyList<Record> batch)
    {
        try
        {
            if (_writer is null)
            {
                _writer = _source.OpenConnection();
                using var staging = new NpgsqlCommand(Staging, _writer);
                staging.ExecuteNonQuery();
            }
            using var transaction = _writer.BeginTransaction();
            var stored = 0;
            if (Copy(batch, RecordKind.Event, "COPY events_in (ord, received, name, user_id, session, time, record, level, seq) FROM STDIN (FORMAT BINARY)"))
            {
                using var move = new NpgsqlCommand(MoveEvents, _writer, transaction);
                stored += move.ExecuteNonQuery();
            }
            if (Copy(batch, RecordKind.Error, "COPY errors_in (ord, received, name, user_id, session, time, record) FROM STDIN (FORMAT BINARY)"))
            {
                using var move = new NpgsqlCommand(MoveErrors, _writer, transaction);
                stored += move.ExecuteNonQuery();
            }
            if (Copy(batch, RecordKind.BucketTestJoin,
                "COPY bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var record in batch) stored += record.Kind == RecordKind.BucketTestJoin ? 1 : 0;
            }
            transaction.Commit();
            return stored;
        }
        catch
        {
            // A connection that failed mid-batch may be broken: the next batch starts on a fresh one.
            _writer?.Dispose();
            _writer = null;
            throw;
        }
    }

    // Two processes storing the same resends may deadlock on their identities; the loser's batch is simply retried.
    public bool IsTransient(Exception error) =>
        error is NpgsqlException { IsTransient: true } or PostgresException { SqlState: "40P01" or "40001" } or TimeoutException;

    public SqlDialect Dialect => SqlDialect.PostgreSql;

    public DbConnection CreateReader() => _source.CreateConnection();

    public void Dispose()
    {
        _writer?.Dispose();
        _source.Dispose();
    }

    /// <summary>
    /// A "postgresql://user:password@host:port/database?key=value" URL, or Npgsql's key=value form, checked and as
    /// the key=value form. In a URL, a '/', '#', '?' or '@' inside the user name or password must be percent-encoded.
    /// </summary>
    /// <exception cref="ArgumentException">It does not parse; the message never holds the password or any value.</exception>
    public static string ToConnectionString(string database)
    {
        const string Prefix = "--db: the PostgreSQL connection string does not parse: ";
        if (!database.Contains("://", StringComparison.Ordinal))
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(database).ConnectionString;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
            {
                // The parser's message may quote a fragment of a password that holds a ';'.
                throw new ArgumentException(Prefix + "each part is Key=Value, the keys are Npgsql's, and a value that holds ';' is written in double quotes");
            }
        }
        var rest = database[(database.IndexOf("://", StringComparison.Ordinal) + 3)..];
        var authorityEnd = rest.IndexOfAny(['/', '?', '#']);
        var authority = authorityEnd < 0 ? rest : rest[..authorityEnd];
        var tail = authorityEnd < 0 ? "" : rest[authorityEnd..];
        var at = authority.LastIndexOf('@');
        var userInfo = at < 0 ? "" : authority[..at];
        var hostPort = authority[(at + 1)..];
        if (userInfo.Contains('@'))
        {
            throw new ArgumentException(Prefix + "an '@' in the user name or password must be written %40");
        }
        if (tail.StartsWith('#') || (tail.Length > 0 && hostPort.Length == 0) || (userInfo.Length == 0 && at < 0 && tail.Contains('@')))
        {
            throw new ArgumentException(Prefix + "a '/', '#' or '?' in the user name or password must be written %2F, %23 or %3F");
        }
        if (tail.Contains('#'))
        {
            throw new ArgumentException(Prefix + "a '#' must be written %23");
        }
        var builder = new NpgsqlConnectionStringBuilder();
        try
        {
            var host = hostPort;
            var colon = hostPort.StartsWith('[') ? hostPort.IndexOf("]:", StringComparison.Ordinal) + 1 : hostPort.LastIndexOf(':');
            if (colon > 0)
            {
                host = hostPort[..colon];
                if (!int.TryParse(hostPort[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                {
                    throw new FormatException("the port");
                }
                builder.Port = port;
            }
            if (host.Length == 0) throw new FormatException("the host");
            builder.Host = Uri.UnescapeDataString(host.Trim('[', ']'));
            var query = tail.IndexOf('?');
            var path = Uri.UnescapeDataString((query < 0 ? tail : tail[..query]).Trim('/'));
            if (path.Length > 0) builder.Database = path;
            if (userInfo.Length > 0)
            {
                var parts = userInfo.Split(':', 2);
                builder.Username = Uri.UnescapeDataString(parts[0]);
                if (parts.Length == 2) builder.Password = Uri.UnescapeDataString(parts[1]);
            }
            if (query >= 0)
            {
                foreach (var pair in tail[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    var kv = pair.Split('=', 2);
                    builder[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or UriFormatException)
        {
            throw new ArgumentException(Prefix + (e is FormatException { Message: "the port" or "the host" }
                ? e.Message + " is not valid (a '/', '#', '?' or '@' in the password must be percent-encoded)"
                : "a parameter after '?' is not one Npgsql knows, or its value is not valid"));
        }
        return builder.ConnectionString;
    }

    /// <summary>Copies the batch's records of one kind; false when it has none.</summary>
    private bool Copy(IReadOnlyList<Record> batch, RecordKind kind, string copy)
    {
        var any = false;
        foreach (var record in batch)
        {
            if (record.Kind != kind) continue;
            any = true;
            break;
        }
        if (!any) return false;
        using var importer = _writer!.BeginBinaryImport(copy);
        var ord = 0;
        foreach (var record in batch)
        {
            if (record.Kind != kind) continue;
            importer.StartRow();
            if (kind != RecordKind.BucketTestJoin) importer.Write(ord++, NpgsqlDbType.Integer);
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
            if (kind == RecordKind.Event)
            {
                Write(importer, record.Level);
                Write(importer, record.Seq);
            }
        }
        importer.Complete();
        return true;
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
