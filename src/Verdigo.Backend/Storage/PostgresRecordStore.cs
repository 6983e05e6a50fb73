using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend;

/// <summary>
/// The shared store: a PostgreSQL database that any number of back end processes write to at once. Ids come from
/// the database, so no process needs to know of another. Each batch is one transaction: binary COPYs into staging
/// tables, moved on from there without the resends, and the batch's summaries.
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
    // The events are partitioned by day, and a unique index there would have to hold the day, so identities are kept
    // in a table of their own: the batch's new ones are taken there, and of each the first in the batch is stored.
    private const string FreshEvents = """
        WITH fresh AS (
            INSERT INTO event_keys (user_id, session, seq)
                SELECT DISTINCT user_id, session, seq FROM events_in WHERE user_id IS NOT NULL AND session IS NOT NULL AND seq IS NOT NULL
                ON CONFLICT DO NOTHING RETURNING user_id, session, seq)
        SELECT e.ord FROM events_in e WHERE e.user_id IS NULL OR e.session IS NULL OR e.seq IS NULL OR e.ord IN (
            SELECT DISTINCT ON (i.user_id, i.session, i.seq) i.ord FROM events_in i
                JOIN fresh f ON f.user_id = i.user_id AND f.session = i.session AND f.seq = i.seq
                ORDER BY i.user_id, i.session, i.seq, i.ord)
        """;

    private const string MoveEvents = """
        INSERT INTO events (received, name, user_id, session, time, record, level, seq)
            SELECT received, name, user_id, session, time, record, level, seq FROM events_in WHERE ord = ANY($1) ORDER BY ord
        """;

    private const string MoveErrors = """
        INSERT INTO errors (received, name, user_id, session, time, record)
            SELECT received, name, user_id, session, time, record FROM errors_in ORDER BY ord
            ON CONFLICT DO NOTHING RETURNING received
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
            EnsurePartitions(batch);
            using var transaction = _writer.BeginTransaction();
            // What the batch adds to the summaries: only the records stored, never a resend.
            var stored = new List<Record>(batch.Count);
            if (Copy(batch, RecordKind.Event, "COPY events_in (ord, received, name, user_id, session, time, record, level, seq) FROM STDIN (FORMAT BINARY)"))
            {
                var ords = new List<int>();
                using (var fresh = new NpgsqlCommand(FreshEvents, _writer, transaction))
                using (var reader = fresh.ExecuteReader())
                {
                    while (reader.Read()) ords.Add(reader.GetInt32(0));
                }
                using var move = new NpgsqlCommand(MoveEvents, _writer, transaction);
                move.Parameters.Add(new NpgsqlParameter { Value = ords.ToArray() });
                move.ExecuteNonQuery();
                var events = batch.Where(r => r.Kind == RecordKind.Event).ToList();
                stored.AddRange(ords.Order().Select(o => events[o]));
            }
            if (Copy(batch, RecordKind.Error, "COPY errors_in (ord, received, name, user_id, session, time, record) FROM STDIN (FORMAT BINARY)"))
            {
                // An error counts in the summaries by when it arrived alone.
                using var move = new NpgsqlCommand(MoveErrors, _writer, transaction);
                using var reader = move.ExecuteReader();
                while (reader.Read()) stored.Add(new Record { Kind = RecordKind.Error, Text = "", Received = reader.GetDouble(0) });
            }
            if (Copy(batch, RecordKind.BucketTestJoin,
                "COPY bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) FROM STDIN (FORMAT BINARY)"))
            {
                stored.AddRange(batch.Where(r => r.Kind == RecordKind.BucketTestJoin));
            }
            PostgresSummaryWriter.Write(SummaryBatch.Of(stored), _writer, transaction);
            transaction.Commit();
            return stored.Count;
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

    private static void Lock(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction) =>
        Migration.Execute(connection, transaction, "SELECT pg_advisory_xact_lock(" + SchemaLock + ")");

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Moves the events into a table partitioned by receive day: the rows keep their ids, and a sequence of the
    /// table's own goes on from the highest. The dashboard no longer reads the events, so only the key is indexed;
    /// the identities that keep a resend out move to a table of their own (a partition's index could not span days).
    /// </summary>
    private static void Partition(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction)
    {
        Migration.Execute(connection, transaction, """
            ALTER TABLE events RENAME TO events_unpartitioned;
            ALTER INDEX events_pkey RENAME TO events_unpartitioned_pkey;
            CREATE SEQUENCE events_ids AS BIGINT;
            CREATE TABLE events (
                id BIGINT NOT NULL DEFAULT nextval('events_ids'), received DOUBLE PRECISION NOT NULL,
                name TEXT, user_id TEXT, session BIGINT, time DOUBLE PRECISION, record TEXT NOT NULL, level BIGINT, seq BIGINT,
                PRIMARY KEY (id, received)) PARTITION BY RANGE (received);
            ALTER SEQUENCE events_ids OWNED BY events.id;
            CREATE TABLE event_keys (user_id TEXT NOT NULL, session BIGINT NOT NULL, seq BIGINT NOT NULL, PRIMARY KEY (user_id, session, seq));
            INSERT INTO event_keys SELECT DISTINCT user_id, session, seq FROM events_unpartitioned
                WHERE user_id IS NOT NULL AND session IS NOT NULL AND seq IS NOT NULL;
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
            INSERT INTO events (id, received, name, user_id, session, time, record, level, seq)
                SELECT id, received, name, user_id, session, time, record, level, seq FROM events_unpartitioned;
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
