using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Verdigo.Backend.Tests.Storage;

/// <summary>
/// A database made by the back end before it kept a schema version (its creation SQL and a few rows, kept as a
/// fixture) is brought up to date when a store opens it: every step is recorded once, the rows stay, and the
/// summaries are built from them; opening it again changes nothing.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class MigrationTests(PostgresClusterFixture postgres) : IDisposable
{
    // 2026-01-01 and 2026-01-02, UTC: the fixture's two days.
    private const long FirstDay = 20454;

    private readonly string _dir = Directory.CreateTempSubdirectory("verdigo-migrations-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void An_unversioned_sqlite_database_is_upgraded_in_place()
    {
        var file = Path.Combine(_dir, "old.db");
        using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=false"))
        {
            connection.Open();
            Execute(connection, Fixture("unversioned-sqlite.sql"));
        }

        using (var store = new SqliteRecordStore(file)) { }
        using (var store = new SqliteRecordStore(file))
        {
            using var reader = store.CreateReader();
            reader.Open();
            Assert.Equal([1, 2], SchemaMigrations.Applied(reader));
            AssertUpgraded(reader);
            store.Write([Event("new-c", "Session", 1_767_400_000)]);
            Assert.Equal(7L, Scalar(reader, "SELECT MAX(id) FROM events"));

            // Keeping a day back from the day after the new event's deletes the fixture's rows, not the new one; the
            // summaries still count them.
            store.DropOlderThan(1, 1_767_400_000 + 86_400);
            Assert.Equal(1L, Scalar(reader, "SELECT COUNT(*) FROM events"));
            Assert.Equal(0L, Scalar(reader, "SELECT COUNT(*) FROM errors"));
            Assert.Equal(3L, Scalar(reader, "SELECT COUNT(*) FROM summary_players"));
        }
    }

    [Fact]
    public void A_sqlite_database_of_the_first_schema_gains_the_level_and_identity_columns_and_keeps_its_rows()
    {
        var file = Path.Combine(_dir, "first.db");
        using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=false"))
        {
            connection.Open();
            Execute(connection, Fixture("first-sqlite.sql"));
        }

        using var store = new SqliteRecordStore(file);
        using var reader = store.CreateReader();
        reader.Open();
        Assert.Equal([1, 2], SchemaMigrations.Applied(reader));
        Assert.Equal(["id", "received", "name", "user_id", "session", "time", "record", "level", "seq"],
            Rows(reader, "SELECT name FROM pragma_table_info('events') ORDER BY cid", r => r.GetString(0)));
        // The identities and the dashboard's indexes are made; the covering indexes the summaries replaced are gone again.
        Assert.Equal(["bucket_test_joins_bucket", "errors_identity", "errors_received", "events_identity"], Rows(reader,
            "SELECT name FROM sqlite_master WHERE type = 'index' AND name IN ('events_identity', 'errors_identity', 'errors_received', " +
            "'bucket_test_joins_bucket', 'events_name_level', 'events_name_user', 'events_received') ORDER BY name", r => r.GetString(0)));

        // Every row kept, the old ones without a level or an identity; of the report stored twice, the first copy.
        Assert.Equal([(1L, "Session", true), (2L, "LevelStart", true), (3L, "Session", true)],
            Rows(reader, "SELECT id, name, level IS NULL AND seq IS NULL FROM events ORDER BY id", r => (Long(r, 0), r.GetString(1), Long(r, 2) == 1)));
        Assert.Equal([1L, 3L], Rows(reader, "SELECT id FROM errors ORDER BY id", r => Long(r, 0)));
        Assert.Equal(1L, Scalar(reader, "SELECT COUNT(*) FROM bucket_test_joins"));
        Assert.Equal(2L, Scalar(reader, "SELECT COUNT(*) FROM summary_players"));

        // The new columns take new rows, and the identities keep a resend out.
        var levelEnd = new Record
        {
            Kind = RecordKind.Event, Text = "{}", Received = 1_767_225_700, Name = "LevelEnd", UserId = "first-a", Session = 1, Level = 1, Seq = 7,
        };
        var report = new Record { Kind = RecordKind.Error, Text = "{}", Received = 1_767_225_701, Name = "Boom", UserId = "first-a", Session = 1, Time = 1767225630.0 };
        Assert.Equal(1, store.Write([levelEnd, report]));
        Assert.Equal(0, store.Write([levelEnd]));
        Assert.Equal([(4L, 1L, 7L)], Rows(reader, "SELECT id, level, seq FROM events WHERE level IS NOT NULL", r => (Long(r, 0), Long(r, 1), Long(r, 2))));
        Assert.Equal(2L, Scalar(reader, "SELECT COUNT(*) FROM errors"));
    }

    [PostgresFact]
    public void An_unversioned_postgres_database_is_partitioned_and_summarised_and_old_days_can_be_dropped()
    {
        var database = postgres.Cluster.CreateDatabase();
        using (var connection = new NpgsqlConnection(database))
        {
            connection.Open();
            Execute(connection, Fixture("unversioned-postgres.sql"));
        }

        using (var store = new PostgresRecordStore(database)) { }
        using var upgraded = new PostgresRecordStore(database);
        using var reader = upgraded.CreateReader();
        reader.Open();
        Assert.Equal([1, 2, 3], SchemaMigrations.Applied(reader));
        AssertUpgraded(reader);
        Assert.Equal(2L, Scalar(reader, "SELECT COUNT(*) FROM pg_inherits i JOIN pg_class p ON p.oid = i.inhparent WHERE p.relname = 'events'"));
        Assert.Equal("events_d" + (FirstDay + 1), Scalar(reader, "SELECT MAX(c.relname) FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid JOIN pg_class p ON p.oid = i.inhparent WHERE p.relname = 'events'"));

        // New rows go on from the old ids, into a partition of their own day.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        upgraded.Write([Event("new-c", "Session", now)]);
        Assert.Equal(7L, Scalar(reader, "SELECT MAX(id) FROM events"));

        // Keeping today only drops the fixture's two days whole; the summaries still count them.
        upgraded.DropOlderThan(0, now);
        Assert.Equal(1L, Scalar(reader, "SELECT COUNT(*) FROM events"));
        Assert.Equal(1L, Scalar(reader, "SELECT COUNT(*) FROM pg_inherits i JOIN pg_class p ON p.oid = i.inhparent WHERE p.relname = 'events'"));
        Assert.Equal(3L, Scalar(reader, "SELECT COUNT(*) FROM summary_players"));
    }

    private static void AssertUpgraded(DbConnection reader)
    {
        Assert.Equal(6L, Scalar(reader, "SELECT COUNT(*) FROM events"));
        Assert.Equal(1L, Scalar(reader, "SELECT COUNT(*) FROM errors"));
        // old-a played on both days (mask 0b11), won level 1; old-b started it on the first day only.
        Assert.Equal([("old-a", 2L, 1L, 1L, FirstDay, 3L), ("old-b", 1L, 1L, 0L, FirstDay, 1L)], Rows(reader,
            "SELECT user_id, sessions, level_starts, level_ends, first_day, days FROM summary_players ORDER BY user_id",
            r => (r.GetString(0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5))));
        Assert.Equal([("old-a", 1L), ("old-b", 2L)], Rows(reader, "SELECT user_id, bucket FROM summary_members ORDER BY user_id",
            r => (r.GetString(0), Long(r, 1))));
        Assert.Equal([(1L, 2L, 1L)], Rows(reader, "SELECT level, SUM(started), SUM(won) FROM summary_level_counts WHERE size = 86400 GROUP BY level",
            r => (Long(r, 0), Long(r, 1), Long(r, 2))));
        Assert.Equal(5L, Scalar(reader, "SELECT SUM(count) FROM summary_counts WHERE size = 3600 AND kind = 0 AND name IN ('Session', 'LevelStart')"));
    }

    private static Record Event(string user, string name, double time) =>
        new() { Kind = RecordKind.Event, Text = "{}", Received = time, Name = name, UserId = user, Session = 1, Time = time };

    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", name));

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        var value = command.ExecuteScalar();
        return value is int or long or short or decimal ? Convert.ToInt64(value) : value;
    }

    private static List<T> Rows<T>(DbConnection connection, string sql, Func<DbDataReader, T> read)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }

    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
}
