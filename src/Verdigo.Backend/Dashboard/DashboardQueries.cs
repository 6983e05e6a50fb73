using System.Data.Common;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The dashboard's figures, each from a few indexed SQL queries over the stored events, errors and bucket-test
/// joins. Every query text is a constant of this class; a request only picks a range, which becomes a parameter.
/// Times are the back end's receive times, so a player's clock cannot move their events out of a range.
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

    /// <summary>The totals shown above the figures.</summary>
    public async Task<DashboardSummary> SummaryAsync(double since, CancellationToken cancel = default)
    {
        var events = RunAsync("SELECT COUNT(*) FROM events WHERE received >= @since", since, r => r.GetInt64(0), cancel);
        var sessions = RunAsync("SELECT COUNT(*), COUNT(DISTINCT user_id) FROM events WHERE name = 'Session' AND received >= @since",
            since, r => (Sessions: r.GetInt64(0), Players: r.GetInt64(1)), cancel);
        var levels = RunAsync("SELECT name, COUNT(*) FROM events WHERE name IN ('LevelStart', 'LevelEnd') AND received >= @since GROUP BY name",
            since, r => (Name: r.GetString(0), Count: r.GetInt64(1)), cancel);
        var errors = RunAsync("SELECT COUNT(*) FROM errors WHERE received >= @since", since, r => r.GetInt64(0), cancel);
        await Task.WhenAll(events, sessions, levels, errors);
        var byName = (await levels).ToDictionary(l => l.Name, l => l.Count);
        var s = (await sessions).Single();
        return new DashboardSummary((await events).Single(), s.Players, s.Sessions, byName.GetValueOrDefault("LevelStart"),
            byName.GetValueOrDefault("LevelEnd"), (await errors).Single());
    }

    /// <summary>For each level, the players who started it and the players who won it.</summary>
    public async Task<IReadOnlyList<FunnelLevel>> FunnelAsync(double since, CancellationToken cancel = default)
    {
        const string PlayersByLevel = "SELECT level, COUNT(DISTINCT user_id) FROM events " +
            "WHERE name = @name AND level IS NOT NULL AND received >= @since GROUP BY level";
        var started = RunAsync(PlayersByLevel, since, r => (Level: r.GetInt64(0), Players: r.GetInt64(1)), cancel, ("@name", "LevelStart"));
        var finished = RunAsync(PlayersByLevel, since, r => (Level: r.GetInt64(0), Players: r.GetInt64(1)), cancel, ("@name", "LevelEnd"));
        await Task.WhenAll(started, finished);
        var wins = (await finished).ToDictionary(l => l.Level, l => l.Players);
        var levels = (await started).Select(l => l.Level).Union(wins.Keys).Order();
        var starts = (await started).ToDictionary(l => l.Level, l => l.Players);
        return [.. levels.Select(level => new FunnelLevel(level, starts.GetValueOrDefault(level), wins.GetValueOrDefault(level)))];
    }

    /// <summary>
    /// Each bucket of each bucket test: its players (everyone who ever joined it) and, from their events in the
    /// range, the players seen, their sessions, the furthest level each started (median) and how many starts were won.
    /// </summary>
    public async Task<IReadOnlyList<BucketFigures>> BucketsAsync(double since, CancellationToken cancel = default)
    {
        var members = RunAsync("SELECT bucket_test, bucket, user_id FROM bucket_test_joins " +
            "WHERE bucket_test IS NOT NULL AND bucket IS NOT NULL AND user_id IS NOT NULL GROUP BY bucket_test, bucket, user_id",
            0, r => (Test: r.GetInt64(0), Bucket: r.GetInt64(1), User: r.GetString(2)), cancel);
        var sessions = RunAsync("SELECT user_id, COUNT(*) FROM events WHERE name = 'Session' AND user_id IS NOT NULL AND received >= @since GROUP BY user_id",
            since, r => (User: r.GetString(0), Count: r.GetInt64(1)), cancel);
        var starts = RunAsync("SELECT user_id, COUNT(*), MAX(level) FROM events WHERE name = 'LevelStart' AND user_id IS NOT NULL AND received >= @since GROUP BY user_id",
            since, r => (User: r.GetString(0), Count: r.GetInt64(1), Furthest: r.IsDBNull(2) ? (long?)null : r.GetInt64(2)), cancel);
        var ends = RunAsync("SELECT user_id, COUNT(*) FROM events WHERE name = 'LevelEnd' AND user_id IS NOT NULL AND received >= @since GROUP BY user_id",
            since, r => (User: r.GetString(0), Count: r.GetInt64(1)), cancel);
        await Task.WhenAll(members, sessions, starts, ends);
        var sessionsOf = (await sessions).ToDictionary(s => s.User, s => s.Count);
        var startsOf = (await starts).ToDictionary(s => s.User);
        var endsOf = (await ends).ToDictionary(s => s.User, s => s.Count);

        var figures = new List<BucketFigures>();
        foreach (var bucket in (await members).GroupBy(m => (m.Test, m.Bucket)).OrderBy(g => g.Key.Test).ThenBy(g => g.Key.Bucket))
        {
            long active = 0, sessionCount = 0, levelStarts = 0, levelEnds = 0;
            var furthest = new List<long>();
            foreach (var (_, _, user) in bucket)
            {
                var seen = false;
                if (sessionsOf.TryGetValue(user, out var n))
                {
                    sessionCount += n;
                    seen = true;
                }
                if (startsOf.TryGetValue(user, out var s))
                {
                    levelStarts += s.Count;
                    if (s.Furthest is long level) furthest.Add(level);
                    seen = true;
                }
                if (endsOf.TryGetValue(user, out var e))
                {
                    levelEnds += e;
                    seen = true;
                }
                if (seen) active++;
            }
            figures.Add(new BucketFigures(bucket.Key.Test, bucket.Key.Bucket, bucket.Count(), active, sessionCount,
                Median(furthest), levelStarts, levelEnds));
        }
        return figures;
    }

    /// <summary>Events received per minute since <paramref name="since"/>, by event name.</summary>
    public Task<List<ActivityCount>> ActivityAsync(double since, CancellationToken cancel = default)
    {
        var minute = _dialect == SqlDialect.PostgreSql ? "CAST(FLOOR(received / 60) AS BIGINT)" : "CAST(received / 60 AS INTEGER)";
        return RunAsync("SELECT " + minute + " AS minute, name, COUNT(*) FROM events WHERE received >= @since AND name IS NOT NULL " +
            "GROUP BY minute, name ORDER BY minute", since, r => new ActivityCount(r.GetInt64(0) * 60, r.GetString(1), r.GetInt64(2)), cancel);
    }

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

    private static double? Median(List<long> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        var middle = values.Count / 2;
        return values.Count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2.0;
    }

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
