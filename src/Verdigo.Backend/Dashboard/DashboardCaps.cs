namespace Verdigo.Backend.Dashboard;

/// <summary>
/// Bounds on what a figure shows, so that no client can swamp the page with names, levels or long messages:
/// activity shows its busiest names and folds the rest into "other", the funnel its most played levels (far more
/// than the game has) and folds the rest, and error messages are cut short, whole on request.
/// </summary>
public static class DashboardCaps
{
    public const int ActivityNames = 10;
    public const string OtherName = "other";

    /// <summary>Levels the funnel shows; the game has a few hundred.</summary>
    public const int FunnelLevels = 300;

    /// <summary>Characters of an error message the errors figure shows.</summary>
    public const int MessageChars = 300;

    /// <summary>
    /// The <see cref="ActivityNames"/> names with the most events, busiest first (ties by name), and the counts
    /// of all others added up under "other".
    /// </summary>
    public static List<(string Name, Dictionary<long, long> ByMinute, bool Folded)> TopActivity(IEnumerable<ActivityCount> counts)
    {
        var names = counts.GroupBy(c => c.Name)
            .Select(g => (Name: g.Key, Total: g.Sum(c => c.Count), Rows: g))
            .OrderByDescending(g => g.Total).ThenBy(g => g.Name, StringComparer.Ordinal)
            .ToList();
        var series = names.Take(ActivityNames).Select(g => (g.Name, g.Rows.ToDictionary(c => c.Minute, c => c.Count), Folded: false)).ToList();
        if (names.Count > ActivityNames)
        {
            var other = new Dictionary<long, long>();
            foreach (var c in names.Skip(ActivityNames).SelectMany(g => g.Rows)) other[c.Minute] = other.GetValueOrDefault(c.Minute) + c.Count;
            series.Add((OtherName, other, true));
        }
        return series;
    }

    /// <summary>
    /// The levels from 1 up with the most players who started them (at most <see cref="FunnelLevels"/>, ties to
    /// the lower level), in level order; the rest, levels below 1 included, are what was folded.
    /// </summary>
    public static (List<FunnelLevel> Shown, int FoldedLevels, long FoldedStarted) FoldFunnel(IReadOnlyList<FunnelLevel> levels)
    {
        var shown = levels.Where(l => l.Level >= 1).OrderByDescending(l => l.Started).ThenBy(l => l.Level).Take(FunnelLevels).ToHashSet();
        var folded = levels.Where(l => !shown.Contains(l)).ToList();
        return ([.. shown.OrderBy(l => l.Level)], folded.Count, folded.Sum(l => l.Started));
    }

    /// <summary>The message cut to <see cref="MessageChars"/> characters (never inside a surrogate pair), and whether it was.</summary>
    public static (string Text, bool Cut) Cut(string message)
    {
        if (message.Length <= MessageChars) return (message, false);
        var end = char.IsHighSurrogate(message[MessageChars - 1]) ? MessageChars - 1 : MessageChars;
        return (message[..end] + "…", true);
    }
}
