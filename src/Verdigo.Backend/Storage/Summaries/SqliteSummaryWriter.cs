/*
 * Writes a SummaryBatch row by row through six commands that are prepared once and reused by each
 * Write. Counts and players go straight to their upserts; levels are first looked up, passed
 * through LevelProgress.Of, and then written together with the funnel's counts. The commands and
 * their parameter values are shared state, so calls to Write must not overlap. The caller owns the
 * connection and commits the transaction.
 */
using Microsoft.Data.Sqlite;

namespace Verdigo.Backend;

/// <summary>Adds a batch's summary to SQLite's summary tables, one prepared upsert per row, in the batch's transaction.</summary>
public sealed class SqliteSummaryWriter : IDisposable
{
    private readonly SqliteCommand _count;
    private readonly SqliteCommand _player;
    private readonly SqliteCommand _level;
    private readonly SqliteCommand _member;
    private readonly SqliteCommand _levelCount;
    private readonly SqliteCommand _known;

    /// <summary>
    /// The summary tables must exist by now, since preparing a statement compiles it against the
    /// schema; SqliteRecordStore creates its writer after the migrations have run.
    /// </summary>
    public SqliteSummaryWriter(SqliteConnection connection)
    {
        _count = Prepare(connection, "summary_counts", SummarySql.CountColumns, SummarySql.CountsConflict);
        _player = Prepare(connection, "summary_players", SummarySql.PlayerColumns, SummarySql.PlayersConflict(false));
        _level = Prepare(connection, "summary_levels", SummarySql.LevelColumns, SummarySql.LevelsConflict(false));
        _member = Prepare(connection, "summary_members", SummarySql.MemberColumns, SummarySql.MembersConflict);
        _levelCount = Prepare(connection, "summary_level_counts", SummarySql.LevelCountColumns, SummarySql.LevelCountsConflict);
        _known = connection.CreateCommand();
        _known.CommandText = "SELECT started, won FROM summary_levels WHERE user_id = $user AND level = $level";
        _known.Parameters.Add(new SqliteParameter { ParameterName = "$user" });
        _known.Parameters.Add(new SqliteParameter { ParameterName = "$level" });
        _known.Prepare();
    }

    private SqliteCommand[] Commands => [_count, _player, _level, _member, _levelCount, _known];

    public void Write(SummaryBatch summary, SqliteTransaction transaction)
    {
        // The provider refuses a command whose Transaction is not the connection's pending one.
        // The finally block clears it again, even after a failure, so that no command holds on to
        // a finished transaction.
        foreach (var command in Commands) command.Transaction = transaction;
        try
        {
            foreach (var ((size, start, kind, name), count) in summary.Counts) Run(_count, size, start, kind, name, count);
            foreach (var (user, p) in summary.Players)
            {
                Run(_player, user, p.Sessions, p.LevelStarts, p.LevelEnds, p.Furthest, p.LastSession, p.LastSeen, p.FirstDay, p.Days);
            }
            var known = new Dictionary<(string, long), (bool, bool)>();
            foreach (var (user, level) in summary.Levels.Keys)
            {
                _known.Parameters[0].Value = user;
                _known.Parameters[1].Value = level;
                // Disposed at the end of each pass, because the command cannot run again while its
                // reader is open.
                using var reader = _known.ExecuteReader();
                if (reader.Read()) known[(user, level)] = (reader.GetInt64(0) != 0, reader.GetInt64(1) != 0);
            }
            // Runs after all lookups and before the level upserts: a row written earlier would
            // pass for old knowledge, and its first start or win would go uncounted.
            var (rows, counts) = LevelProgress.Of(summary, known);
            foreach (var (user, level, started, won) in rows) Run(_level, user, level, started, won);
            foreach (var ((size, start, level), (started, won)) in counts) Run(_levelCount, size, start, level, started, won);
            foreach (var ((test, user), m) in summary.Members) Run(_member, test, user, m.Bucket, m.Joined, m.SeenElsewhere ? 1 : 0);
        }
        finally
        {
            foreach (var command in Commands) command.Transaction = null;
        }
    }

    public void Dispose()
    {
        foreach (var command in Commands) command.Dispose();
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string table, string columns, string conflict)
    {
        var names = columns.Split(", ");
        var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO " + table + " (" + columns + ") VALUES (" + string.Join(", ", names.Select(n => "$" + n)) + ") " + conflict;
        // Parameters are added in column order, which lets Run fill them by index: "user_id,
        // level" gives $user_id at 0 and $level at 1.
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = "$" + name });
        command.Prepare();
        return command;
    }

    private static void Run(SqliteCommand command, params object?[] values)
    {
        // Pass one value per column, in order, as a parameter left out would keep the previous
        // row's value. Null becomes DBNull because the provider rejects a parameter with no value.
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
        command.ExecuteNonQuery();
    }
}
