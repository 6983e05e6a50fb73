namespace Verdigo.Backend;

/// <summary>
/// The summary tables and how a batch's summary is added to a row already there; one text for both databases
/// except for types and the two-argument minimum and maximum.
/// </summary>
public static class SummarySql
{
    /// <summary>The summary tables, for SQLite or (<paramref name="postgres"/>) PostgreSQL.</summary>
    public static string Tables(bool postgres)
    {
        var (integer, real, small) = postgres ? ("BIGINT", "DOUBLE PRECISION", "SMALLINT") : ("INTEGER", "REAL", "INTEGER");
        var noRowId = postgres ? "" : " WITHOUT ROWID";
        // Rows are rewritten batch after batch: room on each page lets PostgreSQL update them in place (no index
        // touched, as no indexed column changes), which is also why the players table has no index but its key.
        var roomy = postgres ? " WITH (fillfactor = 70)" : "";
        return $"""
            CREATE TABLE summary_counts (size {integer} NOT NULL, start {integer} NOT NULL, kind {small} NOT NULL, name TEXT NOT NULL,
                count {integer} NOT NULL, PRIMARY KEY (size, start, kind, name)){noRowId}{roomy};
            CREATE TABLE summary_players (user_id TEXT PRIMARY KEY, sessions {integer} NOT NULL, level_starts {integer} NOT NULL,
                level_ends {integer} NOT NULL, furthest {integer}, last_session {real}, last_seen {real} NOT NULL, first_day {integer},
                days {integer} NOT NULL){roomy};
            CREATE TABLE summary_levels (user_id TEXT NOT NULL, level {integer} NOT NULL, started {small} NOT NULL, won {small} NOT NULL,
                PRIMARY KEY (user_id, level)){noRowId}{roomy};
            CREATE TABLE summary_level_counts (size {integer} NOT NULL, start {integer} NOT NULL, level {integer} NOT NULL,
                started {integer} NOT NULL, won {integer} NOT NULL, PRIMARY KEY (size, start, level)){noRowId}{roomy};
            CREATE TABLE summary_members (bucket_test {integer} NOT NULL, user_id TEXT NOT NULL, bucket {integer} NOT NULL,
                joined {real} NOT NULL, seen_elsewhere {small} NOT NULL, PRIMARY KEY (bucket_test, user_id)){noRowId}{roomy};
            """;
    }

    public const string CountColumns = "size, start, kind, name, count";
    public const string PlayerColumns = "user_id, sessions, level_starts, level_ends, furthest, last_session, last_seen, first_day, days";
    public const string LevelColumns = "user_id, level, started, won";
    public const string LevelCountColumns = "size, start, level, started, won";
    public const string MemberColumns = "bucket_test, user_id, bucket, joined, seen_elsewhere";

    public static string CountsConflict => "ON CONFLICT (size, start, kind, name) DO UPDATE SET count = summary_counts.count + excluded.count";

    public static string PlayersConflict(bool postgres)
    {
        const string t = "summary_players";
        var earliest = Least(postgres, t + ".first_day", "excluded.first_day");
        return "ON CONFLICT (user_id) DO UPDATE SET " +
            $"sessions = {t}.sessions + excluded.sessions, level_starts = {t}.level_starts + excluded.level_starts, " +
            $"level_ends = {t}.level_ends + excluded.level_ends, furthest = {Greatest(postgres, t + ".furthest", "excluded.furthest")}, " +
            $"last_session = {Greatest(postgres, t + ".last_session", "excluded.last_session")}, " +
            $"last_seen = {Greatest(postgres, t + ".last_seen", "excluded.last_seen")}, " +
            $"first_day = {earliest}, " +
            $"days = CASE WHEN excluded.first_day IS NULL THEN {t}.days WHEN {t}.first_day IS NULL THEN excluded.days " +
            $"ELSE {Shift(postgres, t + ".days", $"{t}.first_day - {earliest}")} | {Shift(postgres, "excluded.days", $"excluded.first_day - {earliest}")} END";
    }

    public static string LevelsConflict(bool postgres) =>
        "ON CONFLICT (user_id, level) DO UPDATE SET " +
        $"started = {Greatest(postgres, "summary_levels.started", "excluded.started")}, won = {Greatest(postgres, "summary_levels.won", "excluded.won")}";

    public const string LevelCountsConflict = "ON CONFLICT (size, start, level) DO UPDATE SET " +
        "started = summary_level_counts.started + excluded.started, won = summary_level_counts.won + excluded.won";

    // The first join of a test decides the bucket; a join to another bucket only marks the player as seen there too.
    public const string MembersConflict = "ON CONFLICT (bucket_test, user_id) DO UPDATE SET " +
        "bucket = CASE WHEN excluded.joined < summary_members.joined THEN excluded.bucket ELSE summary_members.bucket END, " +
        "joined = CASE WHEN excluded.joined < summary_members.joined THEN excluded.joined ELSE summary_members.joined END, " +
        "seen_elsewhere = CASE WHEN excluded.bucket <> summary_members.bucket OR excluded.seen_elsewhere = 1 OR summary_members.seen_elsewhere = 1 " +
        "THEN 1 ELSE 0 END";

    /// <summary>The larger of two values where either may be null (SQLite's two-argument MAX gives null for a null).</summary>
    private static string Greatest(bool postgres, string a, string b) =>
        postgres ? $"GREATEST({a}, {b})" : $"MAX(COALESCE({a}, {b}), COALESCE({b}, {a}))";

    private static string Least(bool postgres, string a, string b) =>
        postgres ? $"LEAST({a}, {b})" : $"MIN(COALESCE({a}, {b}), COALESCE({b}, {a}))";

    private static string Shift(bool postgres, string mask, string by) =>
        $"(CASE WHEN ({by}) >= {SummaryBatch.MaskDays} THEN 0 ELSE ({mask} << ({by}){(postgres ? "::int" : "")}) & 9223372036854775807 END)";
}
