namespace Verdigo.Backend;

/// <summary>
/// The funnel's counts: a player counts for a level in the hour and the day they first started it, and in those
/// they first won it. Given what the store already knew of each (player, level) of a batch, it yields the rows to
/// write and the counts to add.
/// </summary>
public static class LevelProgress
{
    /// <param name="known">(player, level) to (started before, won before), for the keys the store already holds.</param>
    public static (List<(string User, long Level, short Started, short Won)> Rows, Dictionary<(long Size, long Start, long Level), (long Started, long Won)> Counts)
        Of(SummaryBatch summary, IReadOnlyDictionary<(string User, long Level), (bool Started, bool Won)> known)
    {
        var rows = new List<(string, long, short, short)>(summary.Levels.Count);
        var counts = new Dictionary<(long, long, long), (long, long)>();
        foreach (var ((user, level), l) in summary.Levels)
        {
            var before = known.GetValueOrDefault((user, level));
            rows.Add((user, level, (short)(before.Started || l.FirstStart is not null ? 1 : 0), (short)(before.Won || l.FirstWin is not null ? 1 : 0)));
            if (!before.Started && l.FirstStart is double started) Add(counts, started, level, (1, 0));
            if (!before.Won && l.FirstWin is double won) Add(counts, won, level, (0, 1));
        }
        return (rows, counts);
    }

    private static void Add(Dictionary<(long, long, long), (long, long)> counts, double time, long level, (long Started, long Won) add)
    {
        foreach (var size in new[] { SummaryBatch.Hour, SummaryBatch.Day })
        {
            var key = (size, (long)Math.Floor(time / size) * size, level);
            var (s, w) = counts.GetValueOrDefault(key);
            counts[key] = (s + add.Started, w + add.Won);
        }
    }
}
