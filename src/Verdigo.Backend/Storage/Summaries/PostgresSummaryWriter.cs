/*
 * Turns one SummaryBatch into array-fed upserts inside a transaction that the caller begins and
 * commits. Write looks up which of the batch's (player, level) pairs are stored and, in the same
 * round trip, adds the counts, players and members. LevelProgress.Of then weighs that answer
 * against the batch, and a second round trip writes the level rows and the funnel's counts. The
 * lookup has to precede the level upsert, since afterwards a first start would look like an old
 * one.
 */
using Npgsql;
using NpgsqlTypes;

namespace Verdigo.Backend;

/// <summary>
/// Adds a batch's summary to PostgreSQL's summary tables: one statement per table, its rows passed as arrays and
/// unnested, sent in two round trips whatever the batch's size. Rows go in key order, so that two back ends
/// adding to the same rows at once take their locks in one order and never deadlock.
/// </summary>
public static class PostgresSummaryWriter
{
    /// <summary>
    /// Columns, array types and the arrays passed in Write are matched by position alone, so a
    /// column added to SummarySql's list needs its type here and its array there, at the same
    /// place.
    /// </summary>
    private static readonly string CountsSql = Upsert("summary_counts", SummarySql.CountColumns, "bigint, bigint, smallint, text, bigint", SummarySql.CountsConflict);
    private static readonly string PlayersSql = Upsert("summary_players", SummarySql.PlayerColumns,
        "text, bigint, bigint, bigint, bigint, double precision, double precision, bigint, bigint", SummarySql.PlayersConflict(true));
    private static readonly string LevelsSql = Upsert("summary_levels", SummarySql.LevelColumns, "text, bigint, smallint, smallint",
        SummarySql.LevelsConflict(true));
    private static readonly string LevelCountsSql = Upsert("summary_level_counts", SummarySql.LevelCountColumns, "bigint, bigint, bigint, bigint, bigint",
        SummarySql.LevelCountsConflict);
    /// <summary>
    /// The two arrays are paired by position into keys. A pair the table lacks gives no row, which
    /// LevelProgress.Of takes as neither started nor won.
    /// </summary>
    private const string KnownSql = "SELECT l.user_id, l.level, l.started, l.won FROM summary_levels l " +
        "JOIN unnest($1::text[], $2::bigint[]) AS k(user_id, level) ON l.user_id = k.user_id AND l.level = k.level";
    private static readonly string MembersSql = Upsert("summary_members", SummarySql.MemberColumns, "bigint, text, bigint, double precision, smallint",
        SummarySql.MembersConflict);

    public static void Write(SummaryBatch summary, NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        // Two round trips: what the store knows of the batch's levels with the upserts that need nothing from it,
        // then the levels and the funnel's counts, which do.
        using var first = new NpgsqlBatch(connection, transaction);
        if (summary.Levels.Count > 0)
        {
            // Queued ahead of the upserts, because the reader below takes the first result set as
            // the known levels.
            Add(first, KnownSql, summary.Levels.Keys.Select(k => k.User).ToArray(), summary.Levels.Keys.Select(k => k.Level).ToArray());
        }
        if (summary.Counts.Count > 0)
        {
            var rows = summary.Counts.OrderBy(c => c.Key).ToList();
            Add(first, CountsSql,
                rows.Select(r => r.Key.Size).ToArray(), rows.Select(r => r.Key.Start).ToArray(), rows.Select(r => (short)r.Key.Kind).ToArray(),
                rows.Select(r => r.Key.Name).ToArray(), rows.Select(r => r.Value).ToArray());
        }
        if (summary.Players.Count > 0)
        {
            var rows = summary.Players.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
            // Furthest, LastSession and FirstDay make arrays of nullable elements: a player with
            // no "Session" in the batch sends NULL for the last two.
            Add(first, PlayersSql,
                rows.Select(r => r.Key).ToArray(), rows.Select(r => r.Value.Sessions).ToArray(), rows.Select(r => r.Value.LevelStarts).ToArray(),
                rows.Select(r => r.Value.LevelEnds).ToArray(), rows.Select(r => r.Value.Furthest).ToArray(), rows.Select(r => r.Value.LastSession).ToArray(),
                rows.Select(r => r.Value.LastSeen).ToArray(), rows.Select(r => r.Value.FirstDay).ToArray(), rows.Select(r => r.Value.Days).ToArray());
        }
        if (summary.Members.Count > 0)
        {
            var rows = summary.Members.OrderBy(m => m.Key.BucketTest).ThenBy(m => m.Key.User, StringComparer.Ordinal).ToList();
            Add(first, MembersSql,
                rows.Select(r => r.Key.BucketTest).ToArray(), rows.Select(r => r.Key.User).ToArray(), rows.Select(r => r.Value.Bucket).ToArray(),
                rows.Select(r => r.Value.Joined).ToArray(), rows.Select(r => (short)(r.Value.SeenElsewhere ? 1 : 0)).ToArray());
        }
        if (first.BatchCommands.Count == 0) return;
        var known = new Dictionary<(string, long), (bool, bool)>();
        // The block closes the reader before the second batch runs on the same connection, which
        // serves one open reader at a time.
        using (var reader = first.ExecuteReader())
        {
            if (summary.Levels.Count > 0)
            {
                while (reader.Read()) known[(reader.GetString(0), reader.GetInt64(1))] = (reader.GetInt16(2) != 0, reader.GetInt16(3) != 0);
            }
            // The upserts' own results: reading through them raises any error they met.
            while (reader.NextResult()) { }
        }
        if (summary.Levels.Count == 0) return;

        using var second = new NpgsqlBatch(connection, transaction);
        // There is a level row for each pair, but counts hold only firsts. A player stored as
        // started who now wins gives the row (1, 1) and adds (0, 1) to one hour and one day.
        var (levels, counts) = LevelProgress.Of(summary, known);
        var sorted = levels.OrderBy(l => l.User, StringComparer.Ordinal).ThenBy(l => l.Level).ToList();
        Add(second, LevelsSql,
            sorted.Select(r => r.User).ToArray(), sorted.Select(r => r.Level).ToArray(), sorted.Select(r => r.Started).ToArray(), sorted.Select(r => r.Won).ToArray());
        // Empty when the batch only repeats starts and wins already stored.
        if (counts.Count > 0)
        {
            var sums = counts.OrderBy(c => c.Key).ToList();
            Add(second, LevelCountsSql,
                sums.Select(c => c.Key.Size).ToArray(), sums.Select(c => c.Key.Start).ToArray(), sums.Select(c => c.Key.Level).ToArray(),
                sums.Select(c => c.Value.Started).ToArray(), sums.Select(c => c.Value.Won).ToArray());
        }
        second.ExecuteNonQuery();
    }

    private static string Upsert(string table, string columns, string types, string conflict)
    {
        // Splitting at comma plus space keeps "double precision" whole. "text, bigint" becomes
        // unnest($1::text[], $2::bigint[]), one row per array position.
        var typeList = types.Split(", ");
        var arrays = string.Join(", ", typeList.Select((t, i) => "$" + (i + 1) + "::" + t + "[]"));
        return "INSERT INTO " + table + " (" + columns + ") SELECT * FROM unnest(" + arrays + ") " + conflict;
    }

    private static void Add(NpgsqlBatch batch, string sql, params object[] arrays)
    {
        var command = new NpgsqlBatchCommand(sql);
        // Unnamed parameters bind in order to $1, $2 and so on. A lone string[] argument would
        // itself become the params array, one parameter per element.
        foreach (var array in arrays) command.Parameters.Add(new NpgsqlParameter { Value = array });
        batch.BatchCommands.Add(command);
    }
}
