namespace Verdigo.Backend;

/// <summary>
/// What one batch of records adds to the dashboard's summaries, folded in memory so that each summary row is
/// written once per batch: counts per minute and per hour, one row per player, per player and level, and per
/// player and bucket test. The store adds these to its summary tables in the batch's own transaction.
/// </summary>
public sealed class SummaryBatch
{
    public const long Minute = 60;
    public const long Hour = 3600;
    public const long Day = 86400;

    /// <summary>Day offsets a player's active-day mask can hold (bit 63 stays clear, so the mask is a plain positive integer).</summary>
    public const int MaskDays = 63;

    /// <summary>Counts by (size of the period, its start, kind, name): kind 0 an event by its name, 1 an error ("").</summary>
    public Dictionary<(long Size, long Start, int Kind, string Name), long> Counts { get; } = [];

    public Dictionary<string, PlayerSummary> Players { get; } = new(StringComparer.Ordinal);

    public Dictionary<(string User, long Level), LevelSummary> Levels { get; } = [];

    public Dictionary<(long BucketTest, string User), MemberSummary> Members { get; } = [];

    public static SummaryBatch Of(IReadOnlyList<Record> batch)
    {
        var summary = new SummaryBatch();
        foreach (var record in batch) summary.Add(record);
        return summary;
    }

    /// <summary>
    /// The clock a record's day is read on: the device's own stamp, which says when the player played, but never
    /// later than the moment it arrived, so a clock set ahead cannot put play into days still to come.
    /// </summary>
    public static double PlayTime(Record record) => record.Time is double t && double.IsFinite(t) ? Math.Min(t, record.Received) : record.Received;

    public static long DayOf(double time) => (long)Math.Floor(time / Day);

    private void Add(Record record)
    {
        switch (record.Kind)
        {
            case RecordKind.Error:
                Count(record.Received, 1, "");
                break;
            case RecordKind.BucketTestJoin:
                if (record.UserId is not { } joiner || record.BucketTest is not long test || record.Bucket is not long bucket) break;
                var joined = PlayTime(record);
                if (!Members.TryGetValue((test, joiner), out var member))
                {
                    Members[(test, joiner)] = new MemberSummary { Bucket = bucket, Joined = joined };
                    break;
                }
                if (member.Bucket != bucket) member.SeenElsewhere = true;
                if (joined < member.Joined)
                {
                    member.Bucket = bucket;
                    member.Joined = joined;
                }
                break;
            default:
                AddEvent(record);
                break;
        }
    }

    private void AddEvent(Record record)
    {
        Count(record.Received, 0, record.Name ?? "");
        if (record.UserId is not { } user) return;
        if (!Players.TryGetValue(user, out var player)) Players[user] = player = new PlayerSummary();
        player.LastSeen = Math.Max(player.LastSeen, record.Received);
        switch (record.Name)
        {
            case "Session":
                player.Sessions++;
                player.LastSession = Math.Max(player.LastSession ?? 0, record.Received);
                player.AddDay(DayOf(PlayTime(record)));
                break;
            case "LevelStart":
                player.LevelStarts++;
                if (record.Level is long started)
                {
                    player.Furthest = Math.Max(player.Furthest ?? long.MinValue, started);
                    Level(user, started).FirstStart ??= record.Received;
                }
                break;
            case "LevelEnd":
                player.LevelEnds++;
                if (record.Level is long won) Level(user, won).FirstWin ??= record.Received;
                break;
        }
    }

    private LevelSummary Level(string user, long level)
    {
        if (!Levels.TryGetValue((user, level), out var summary)) Levels[(user, level)] = summary = new LevelSummary();
        return summary;
    }

    private void Count(double received, int kind, string name)
    {
        foreach (var size in new[] { Minute, Hour })
        {
            var key = (size, (long)Math.Floor(received / size) * size, kind, name);
            Counts[key] = Counts.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>A mask of day offsets shifted to start <paramref name="by"/> days later; offsets past the mask fall off.</summary>
    public static long Shift(long mask, long by) => by >= MaskDays ? 0 : (mask << (int)by) & long.MaxValue;
}
