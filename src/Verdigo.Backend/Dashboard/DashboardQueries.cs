using System.Data.Common;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The dashboard's figures, each from a few indexed SQL queries over the summaries the writer keeps (never the raw
/// events) and over the error reports. Every query text is made in this class; a request only picks a range, which
/// becomes a parameter. Ranges are of receive time, so a player's clock cannot move events out of one; cohorts and
/// bucket joins are of play time (the device's clock, bounded by the receive time), the day a player played.
/// </summary>
public sealed class DashboardQueries
{
    /// <summary>How many error groups the errors figure lists.</summary>
    public const int ErrorGroups = 20;

    private readonly Func<DbConnection> _open;
    private readonly SqlDialect _dialect;

    /// <param name="open">Opens a new read connection to the store.</param>
    public DashboardQueries(Func<DbConnection> open, SqlDialect dialect)
    {
        _open = open;
        _dialect = dialect;
    }

    /// <summary>The days after day 0 that retention is read on.</summary>
    public static readonly int[] RetentionDays = [1, 3, 7, 14, 30];

    /// <summary>The totals shown above the figures: counts to the minute, players by their last "Session".</summary>
    public async Task<DashboardSummary> SummaryAsync(double since, CancellationToken cancel = default)
    {
        var counts = CountsAsync(since, cancel);
        var players = RunAsync("SELECT COUNT(*) FROM summary_players WHERE last_session >= @since", since, r => r.GetInt64(0), cancel);
        await Task.WhenAll(counts, players);
        var c = await counts;
        return new DashboardSummary(c.Where(x => x.Kind == 0).Sum(x => x.Count), (await players).Single(), Count(c, 0, "Session"),
            Count(c, 0, "LevelStart"), Count(c, 0, "LevelEnd"), Count(c, 1, ""));
    }

    /// <summary>
    /// For each level, the players who first started it in the range and those who first won it there (to the
    /// hour): over all time, everyone who started and won it.
    /// </summary>
    public async Task<IReadOnlyList<FunnelLevel>> FunnelAsync(double since, CancellationToken cancel = default)
    {
        var (day, hour) = (Ceiling(since, SummaryBatch.Day), Floor(since, SummaryBatch.Hour));
        var rows = await RunAsync("SELECT level, SUM(started), SUM(won) FROM summary_level_counts " +
            "WHERE (size = 86400 AND start >= @day) OR (size = 3600 AND start >= @hour AND start < @day) GROUP BY level ORDER BY level",
            since, r => new FunnelLevel(r.GetInt64(0), Long(r, 1), Long(r, 2)), cancel, ("@day", day), ("@hour", hour));
        return rows;
    }

    /// <summary>
    /// Each bucket of each bucket test, over the players who joined it in the range (by play time), each counted in
    /// the first bucket of the test they joined: the sums that the readout's statistics need.
    /// </summary>
    public Task<List<BucketStats>> BucketsAsync(double since, double now, CancellationToken cancel = default)
    {
        var retention = string.Concat(RetentionDays.Select(d =>
            $", SUM(CASE WHEN p.first_day < @today - {d} THEN 1 ELSE 0 END), SUM(CASE WHEN p.first_day < @today - {d} AND ((p.days >> {d}) & 1) = 1 THEN 1 ELSE 0 END)"));
        var sql = "SELECT m.bucket_test, m.bucket, COUNT(*), SUM(m.seen_elsewhere), MIN(m.joined), COUNT(p.user_id), " +
            "SUM(p.sessions), SUM(p.sessions * p.sessions), COUNT(p.furthest), SUM(p.furthest), SUM(p.furthest * p.furthest), " +
            "SUM(p.level_starts), SUM(p.level_starts * p.level_starts), SUM(p.level_ends), SUM(p.level_ends * p.level_ends), " +
            "SUM(p.level_starts * p.level_ends)" + retention +
            " FROM summary_members m LEFT JOIN summary_players p ON p.user_id = m.user_id WHERE m.joined >= @since " +
            "GROUP BY m.bucket_test, m.bucket ORDER BY m.bucket_test, m.bucket";
        return RunAsync(sql, since, r =>
        {
            var eligible = new long[RetentionDays.Length];
            var returned = new long[RetentionDays.Length];
            for (var i = 0; i < RetentionDays.Length; i++)
            {
                eligible[i] = Long(r, 16 + 2 * i);
                returned[i] = Long(r, 17 + 2 * i);
            }
            return new BucketStats(r.GetInt64(0), r.GetInt64(1), Long(r, 2), Long(r, 3), r.GetDouble(4), Long(r, 5),
                new Sums(Long(r, 5), Real(r, 6), Real(r, 7)), new Sums(Long(r, 8), Real(r, 9), Real(r, 10)),
                new RatioSums(Long(r, 5), Real(r, 11), Real(r, 12), Real(r, 13), Real(r, 14), Real(r, 15)), eligible, returned);
        }, cancel, ("@today", SummaryBatch.DayOf(now)));
    }

    /// <summary>
    /// Retention by first-session day, for the cohorts whose day 0 (play clock) lies in the range: the cohort's
    /// size and, for each day of <see cref="RetentionDays"/> already over (today is still filling), how many started a session on it.
    /// </summary>
    public Task<List<RetentionCohort>> RetentionAsync(double since, double now, CancellationToken cancel = default)
    {
        var sql = "SELECT first_day, COUNT(*)" + string.Concat(RetentionDays.Select(d => $", SUM((days >> {d}) & 1)")) +
            " FROM summary_players WHERE first_day IS NOT NULL AND first_day >= @first GROUP BY first_day ORDER BY first_day";
        var today = SummaryBatch.DayOf(now);
        return RunAsync(sql, since, r =>
        {
            var day = r.GetInt64(0);
            var returned = RetentionDays.Select((d, i) => day + d < today ? Long(r, 2 + i) : (long?)null).ToArray();
            return new RetentionCohort(day, r.GetInt64(1), returned);
        }, cancel, ("@first", SummaryBatch.DayOf(since)));
    }

    /// <summary>Events received per minute since <paramref name="since"/>, by event name.</summary>
    public Task<List<ActivityCount>> ActivityAsync(double since, CancellationToken cancel = default) =>
        RunAsync("SELECT start, name, count FROM summary_counts WHERE size = 60 AND kind = 0 AND start >= @minute ORDER BY start",
            since, r => new ActivityCount(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), cancel, ("@minute", Floor(since, SummaryBatch.Minute)));

    /// <summary>
    /// The error reports of the range grouped by their message, the latest seen first. Reports received in one
    /// millisecond share a stamp: the one stored last counts as the latest, so both databases give one order.
    /// </summary>
    public Task<List<ErrorGroup>> ErrorsAsync(double since, CancellationToken cancel = default) =>
        RunAsync("SELECT name, COUNT(*), MAX(received), COUNT(DISTINCT user_id), MAX(id) FROM errors WHERE received >= @since " +
            "GROUP BY name ORDER BY MAX(received) DESC, MAX(id) DESC LIMIT " + ErrorGroups,
            since, r => new ErrorGroup(r.IsDBNull(0) ? "" : r.GetString(0), r.GetInt64(1), r.GetDouble(2), r.GetInt64(3), r.GetInt64(4)), cancel);

    /// <summary>The whole message of one error report, or null when there is no such report.</summary>
    public async Task<string?> ErrorMessageAsync(long id, CancellationToken cancel = default)
    {
        var rows = await RunAsync("SELECT name FROM errors WHERE id = @id AND received >= @since", 0, r => r.IsDBNull(0) ? "" : r.GetString(0), cancel, ("@id", id));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>Counts by kind and name since <paramref name="since"/>: whole hours from the hour rows, the rest from the minute rows.</summary>
    private Task<List<(int Kind, string Name, long Count)>> CountsAsync(double since, CancellationToken cancel)
    {
        var (hour, minute) = (Ceiling(since, SummaryBatch.Hour), Floor(since, SummaryBatch.Minute));
        return RunAsync("SELECT kind, name, SUM(count) FROM summary_counts " +
            "WHERE (size = 3600 AND start >= @hour) OR (size = 60 AND start >= @minute AND start < @hour) GROUP BY kind, name",
            since, r => (Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1), Long(r, 2)), cancel,
            ("@hour", hour), ("@minute", minute));
    }

    private static long Count(List<(int Kind, string Name, long Count)> counts, int kind, string name) =>
        counts.Where(c => c.Kind == kind && c.Name == name).Sum(c => c.Count);

    private static long Floor(double time, long size) => (long)Math.Floor(time / size) * size;

    private static long Ceiling(double time, long size) => (long)Math.Ceiling(time / size) * size;

    // PostgreSQL sums integers as numeric; both come back as whatever number type the database chose.
    private static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    private static double Real(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs one query on a connection of its own, so that a figure's queries run side by side.</summary>
    private async Task<List<T>> RunAsync<T>(string sql, double since, Func<DbDataReader, T> read, CancellationToken cancel,
        params (string Name, object Value)[] parameters)
    {
        await using var connection = _open();
        await connection.OpenAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        AddParameter(command, "@since", since);
        foreach (var (name, value) in parameters) AddParameter(command, name, value);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancel)) rows.Add(read(reader));
        return rows;
    }

    private static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
