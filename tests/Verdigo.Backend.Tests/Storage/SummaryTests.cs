using System.Data.Common;

namespace Verdigo.Backend.Tests.Storage;

/// <summary>
/// The summaries the stores keep, batch after batch, on both databases: a player's day 0 and active days when a
/// later batch brings an earlier day, the first bucket when joins arrive out of order, first starts counted once, a
/// resend counted not at all.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SummaryTests(PostgresClusterFixture postgres) : IDisposable
{
    private const double Day = 86400;
    private const double Day0 = 20_000 * Day;
    private readonly string _dir = Directory.CreateTempSubdirectory("verdigo-summaries-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void On_sqlite() => Check(new SqliteRecordStore(Path.Combine(_dir, "s.db")));

    [PostgresFact]
    public void On_postgres() => Check(new PostgresRecordStore(postgres.Cluster.CreateDatabase()));

    private static void Check(IRecordStore store)
    {
        using (store)
        {
            // Day 10, then (a queued session sent late) day 8, then day 80: past the mask, so it only counts the session.
            store.Write([Session("p", Day0 + 10 * Day), Start("p", 3, Day0 + 10 * Day + 60), Join("p", 2, Day0 + 10 * Day)]);
            store.Write([Session("p", Day0 + 8 * Day), Start("p", 3, Day0 + 8 * Day + 60), Start("p", 4, Day0 + 8 * Day + 90), Join("p", 1, Day0 + 8 * Day)]);
            store.Write([Session("p", Day0 + 80 * Day), Session("q", Day0 + 9 * Day), Join("q", 2, Day0 + 9 * Day), Join("q", 2, Day0 + 9 * Day + 5)]);

            // A resend (the same user, session and "_seq") is stored once, and counted once.
            store.Write([Event("r", "Session", Day0 + 9 * Day, null, seq: 0), Event("r", "Session", Day0 + 9 * Day + 1, null, seq: 0)]);
            store.Write([Event("r", "Session", Day0 + 9 * Day + 2, null, seq: 0)]);

            using var reader = store.CreateReader();
            reader.Open();
            Assert.Equal("1", Row(reader, "SELECT sessions FROM summary_players WHERE user_id = 'r'"));
            Assert.Equal("1", Row(reader, "SELECT COUNT(*) FROM events WHERE user_id = 'r'"));
            Assert.Equal("3 20008 5 3 4", Row(reader, "SELECT sessions, first_day, days, level_starts, furthest FROM summary_players WHERE user_id = 'p'"));
            // p joined bucket 1 first (by play time), though that join came second; q joined one bucket twice.
            Assert.Equal("1 1|2 0", Row(reader, "SELECT bucket, seen_elsewhere FROM summary_members ORDER BY user_id"));
            // Level 3 counts once, on the day it was first started in a batch (its second start is not new).
            Assert.Equal("3 1|4 1", Row(reader, "SELECT level, SUM(started) FROM summary_level_counts WHERE size = 86400 GROUP BY level ORDER BY level"));
        }
    }

    private static Record Session(string user, double time) => Event(user, "Session", time, null);

    private static Record Start(string user, long level, double time) => Event(user, "LevelStart", time, level);

    private static Record Event(string user, string name, double time, long? level, long? seq = null) =>
        new() { Kind = RecordKind.Event, Text = "{}", Received = time, Time = time, Name = name, UserId = user, Session = 1, Level = level, Seq = seq };

    private static Record Join(string user, long bucket, double time) =>
        new() { Kind = RecordKind.BucketTestJoin, Text = "{}", Received = time, Time = time, UserId = user, Session = 1, BucketTest = 1, Bucket = bucket };

    /// <summary>The rows as text: cells joined by spaces, rows by "|".</summary>
    private static string Row(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(string.Join(" ", Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return string.Join("|", rows);
    }
}
