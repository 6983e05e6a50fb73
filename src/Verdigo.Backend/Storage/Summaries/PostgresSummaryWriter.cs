using Npgsql;
using NpgsqlTypes;

namespace Verdigo.Backend;

/// <summary>
/// Adds a batch's summary to PostgreSQL's summary tables: one statement per table, its rows passed as arrays and
/// unnested, so a batch costs four round trips whatever its size. Rows go in key order, so that two back ends
/// adding to the same rows at once take their locks in one order and never deadlock.
/// </summary>
public static class PostgresSummaryWriter
{
    private static readonly string CountsSql = Upsert("summary_counts", SummarySql.CountColumns, "bigint, bigint, smallint, text, bigint", SummarySql.CountsConflict);
    private static readonly string PlayersSql = Upsert("summary_players", SummarySql.PlayerColumns,
        "text, bigint, bigint, bigint, bigint, double precision, double precision, bigint, bigint", SummarySql.PlayersConflict(true));
    private static readonly string LevelsSql = Upsert("summary_levels", SummarySql.LevelColumns, "text, bigint, smallint, smallint",
        SummarySql.LevelsConflict(true));
    private static readonly string LevelCountsSql = Upsert("summary_level_counts", SummarySql.LevelCountColumns, "bigint, bigint, bigint, bigint, bigint",
        SummarySql.LevelCountsConflict);
    private const string KnownSql = "SELECT l.user_id, l.level, l.started, l.won FROM summary_levels l " +
        "JOIN unnest($1::text[], $2::bigint[]) AS k(user_id, level) ON l.user_id = k.user_id AND l.level = k.level";
    private static readonly string MembersSql = Upsert("summary_members", SummarySql.MemberColumns, "bigint, text, bigint, double precision, smallint",
        SummarySql.MembersConflict);

    public static void Write(SummaryBatch summary, NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        if (summary.Counts.Count > 0)
        {
            var rows = summary.Counts.OrderBy(c => c.Key).ToList();
            Run(connection, transaction, CountsSql,
                rows.Select(r => r.Key.Size).ToArray(), rows.Select(r => r.Key.Start).ToArray(), rows.Select(r => (short)r.Key.Kind).ToArray(),
                rows.Select(r => r.Key.Name).ToArray(), rows.Select(r => r.Value).ToArray());
        }
        if (summary.Players.Count > 0)
        {
            var rows = summary.Players.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
            Run(connection, transaction, PlayersSql,
                rows.Select(r => r.Key).ToArray(), rows.Select(r => r.Value.Sessions).ToArray(), rows.Select(r => r.Value.LevelStarts).ToArray(),
                rows.Select(r => r.Value.LevelEnds).ToArray(), rows.Select(r => r.Value.Furthest).ToArray(), rows.Select(r => r.Value.LastSession).ToArray(),
                rows.Select(r => r.Value.LastSeen).ToArray(), rows.Select(r => r.Value.FirstDay).ToArray(), rows.Select(r => r.Value.Days).ToArray());
        }
        if (summary.Levels.Count > 0)
        {
            var known = new Dictionary<(string, long), (bool, bool)>();
            using (var command = new NpgsqlCommand(KnownSql, connection, transaction))
            {
                command.Parameters.Add(new NpgsqlParameter { Value = summary.Levels.Keys.Select(k => k.User).ToArray() });
                command.Parameters.Add(new NpgsqlParameter { Value = summary.Levels.Keys.Select(k => k.Level).ToArray() });
                using var reader = command.ExecuteReader();
                while (reader.Read()) known[(reader.GetString(0), reader.GetInt64(1))] = (reader.GetInt16(2) != 0, reader.GetInt16(3) != 0);
            }
            var (levels, counts) = LevelProgress.Of(summary, known);
            var rows = levels.OrderBy(l => l.User, StringComparer.Ordinal).ThenBy(l => l.Level).ToList();
            Run(connection, transaction, LevelsSql,
                rows.Select(r => r.User).ToArray(), rows.Select(r => r.Level).ToArray(), rows.Select(r => r.Started).ToArray(), rows.Select(r => r.Won).ToArray());
            if (counts.Count > 0)
            {
                var sums = counts.OrderBy(c => c.Key).ToList();
                Run(connection, transaction, LevelCountsSql,
                    sums.Select(c => c.Key.Size).ToArray(), sums.Select(c => c.Key.Start).ToArray(), sums.Select(c => c.Key.Level).ToArray(),
                    sums.Select(c => c.Value.Started).ToArray(), sums.Select(c => c.Value.Won).ToArray());
            }
        }
        if (summary.Members.Count > 0)
        {
            var rows = summary.Members.OrderBy(m => m.Key.BucketTest).ThenBy(m => m.Key.User, StringComparer.Ordinal).ToList();
            Run(connection, transaction, MembersSql,
                rows.Select(r => r.Key.BucketTest).ToArray(), rows.Select(r => r.Key.User).ToArray(), rows.Select(r => r.Value.Bucket).ToArray(),
                rows.Select(r => r.Value.Joined).ToArray(), rows.Select(r => (short)(r.Value.SeenElsewhere ? 1 : 0)).ToArray());
        }
    }

    private static string Upsert(string table, string columns, string types, string conflict)
    {
        var typeList = types.Split(", ");
        var arrays = string.Join(", ", typeList.Select((t, i) => "$" + (i + 1) + "::" + t + "[]"));
        return "INSERT INTO " + table + " (" + columns + ") SELECT * FROM unnest(" + arrays + ") " + conflict;
    }

    private static void Run(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, params object[] arrays)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var array in arrays) command.Parameters.Add(new NpgsqlParameter { Value = array });
        command.ExecuteNonQuery();
    }
}
