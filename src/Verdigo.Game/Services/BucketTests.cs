using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Places the player in at most one A/B test at a time. Once per run, at the end of start-up: a player whose test
/// is complete or gone leaves it; a player in no test joins a random open test they qualify for, in a bucket picked
/// by weight; a join the back end has not confirmed is reported again. The bucket's "type_overrides" are applied
/// afterwards by <see cref="TypeDataLoader.ApplyMasks"/>, so a bucket joined in this run takes effect at once.
/// </summary>
public static class BucketTests
{
    public const string TestsTable = "bucket_tests";
    public const string BucketsTable = TypeDataLoader.BucketsTableName;
    public const string JoinRoute = "bucketTestJoin";

    public const string BucketTestColumn = "bucket_test";
    public const string BucketColumn = "bucket";
    public const string JoinTimeColumn = "bucket_test_join_time";
    public const string ReportedColumn = "bucket_test_reported";

    public const string PhaseFilling = "Filling";
    public const string PhaseComplete = "Complete";

    public const string EnterEvent = "BucketTestEnter";
    public const string ExitEvent = "BucketTestExit";

    /// <summary>The "bucket_tests" row of the player's test, or none when the player is in none or it is not listed.</summary>
    public static TypeRow? CurrentBucketTest
    {
        get
        {
            var test = StoredTest;
            return test == 0 ? null : TypeSelect.Select(TestsTable, test);
        }
    }

    /// <summary>Whether the player's test is over: marked "Complete", or no longer listed at all.</summary>
    public static bool CurrentBucketTestEnded =>
        CurrentBucketTest is { } test ? test.get<string>("phase") == PhaseComplete : StoredTest != 0;

    /// <summary>
    /// A bucket this run plays in whatever a draw would give, or none to join as usual; 0 plays in no test. Replays
    /// and QA runs set it before start-up ends, so that a bucket's overrides are in force as for its members.
    /// </summary>
    public static int? PinnedBucket { get; set; }

    public static void Initialize()
    {
        if (!TypeSelect.Exists(TestsTable)) return;
        if (PlayerRow is null) return;
        if (PinnedBucket is { } pinned)
        {
            Pin(pinned);
            return;
        }

        var before = StoredBucket;
        if (CurrentBucketTestEnded) Exit();
        if (CurrentBucketTest is null) JoinAvailable();
        // A join or a leave (and its payout) goes to disk at once, not at the next cycle: a crash must not undo
        // it and join anew. The writer's thread does the disk, so the frame does not wait.
        if (StoredBucket != before) Game.Me!.saveInBackground();
        if (CurrentBucketTest is not null && !PlayerRow!.get<bool>(ReportedColumn)) ReportJoin();

        Log.Info("Bucket Test is " + StoredTest.ToString(CultureInfo.InvariantCulture) + "."
            + StoredBucket.ToString(CultureInfo.InvariantCulture));
    }

    [StaticReset]
    internal static void ResetStatics() => PinnedBucket = null;

    /// <summary>
    /// Puts the player in the pinned bucket (or in no test) without a draw, a payout, an event or a report: the
    /// run stands for a member, it does not join.
    /// </summary>
    private static void Pin(int bucket)
    {
        var row = PlayerRow!;
        var test = 0;
        if (bucket != 0)
        {
            if (TypeSelect.Select(BucketsTable, bucket) is { } bucketRow)
            {
                test = bucketRow.get<int>(BucketTestColumn);
            }
            else
            {
                Log.Error("Pinned bucket #" + bucket.ToString(CultureInfo.InvariantCulture) + " is not in the type data; this run plays in no test");
                bucket = 0;
            }
        }
        row[BucketTestColumn] = (long)test;
        row[BucketColumn] = (long)bucket;
        Log.Info("Bucket Test is " + test.ToString(CultureInfo.InvariantCulture) + "." + bucket.ToString(CultureInfo.InvariantCulture) + " (pinned)");
    }

    private static TabuloRow? PlayerRow => Game.Me?.defaultRow;

    private static int StoredTest => PlayerRow?.get<int>(BucketTestColumn) ?? 0;

    private static int StoredBucket => PlayerRow?.get<int>(BucketColumn) ?? 0;

    /// <summary>Leaves the test; the exit payout and event need the bucket row, leaving does not.</summary>
    private static void Exit()
    {
        Log.Info("Exiting Bucket Test");
        var row = PlayerRow!;
        if (TypeSelect.Select(BucketsTable, StoredBucket) is { } bucket)
        {
            bucket.get<TabuloML>("exit_payout").pay();
            LogBucketEvent(ExitEvent, bucket);
        }
        row[BucketTestColumn] = 0L;
        row[BucketColumn] = 0L;
    }

    /// <summary>Joins the first qualifying test in a random order; the player stays in none when none qualifies.</summary>
    private static void JoinAvailable()
    {
        var tests = TypeSelect.Select(TestsTable)!.sort("id", false);
        Helpers.Shuffle(tests);
        foreach (var test in tests)
        {
            if (!Qualifies(test)) continue;
            // A test without a bucket that can be picked cannot hold anyone: the next test gets its chance.
            if (PickBucket(test) is not { } bucket)
            {
                Log.Warning("Bucket test " + test.id.ToString(CultureInfo.InvariantCulture) + " has no bucket to join");
                continue;
            }
            Join(test, bucket);
            return;
        }
    }

    private static bool Qualifies(TypeRow test)
    {
        if (test.get<string>("phase") != PhaseFilling) return false;

        var maxAge = test.get<int>("max_age");
        if (maxAge > 0)
        {
            var age = (long)(Helpers.UnixSystemTime - Game.Me!.get<double>(Authentication.FirstSessionTimeColumn));
            if (age >= maxAge) return false;
        }

        if (!test.get<TabuloML>("req_ml").canAfford()) return false;

        return VersionAdmits(test.get<string>("join_min_version"));
    }

    /// <summary>
    /// Whether the game's version (Config.Version.SubVersion.Build) reaches a "major.minor.patch" minimum. A minimum
    /// that is not three integers admits nobody: a test that cannot say whom it wants must not take players.
    /// </summary>
    internal static bool VersionAdmits(string minVersion)
    {
        var parts = minVersion.Split('.');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var major)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var minor)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var patch))
        {
            Log.Warning("Bucket test version \"" + minVersion + "\" is not major.minor.patch; the test is not joined");
            return false;
        }
        if (major != Config.Version) return major < Config.Version;
        if (minor != Config.SubVersion) return minor < Config.SubVersion;
        return patch <= Config.Build;
    }

    private static TypeRow? PickBucket(TypeRow test)
    {
        if (!TypeSelect.Exists(BucketsTable)) return null;
        return TypeSelect.Select(BucketsTable)!.where(BucketTestColumn, "=", test.id).randomWeighted("weight");
    }

    private static void Join(TypeRow test, TypeRow bucket)
    {
        var row = PlayerRow!;
        row[BucketTestColumn] = (long)test.id;
        row[JoinTimeColumn] = Helpers.UnixSystemTime;
        row[ReportedColumn] = false;
        row[BucketColumn] = (long)bucket.id;
        LogBucketEvent(EnterEvent, bucket);
        bucket.get<TabuloML>("enter_payout").pay();
        Log.Info("Joined Bucket Test #" + test.id.ToString(CultureInfo.InvariantCulture) + " in bucket #"
            + bucket.id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Tells the back end about the join; only its "joined": true marks the join as reported.</summary>
    private static void ReportJoin()
    {
        Log.Info("REPORTING JOIN");
        if (TypeSelect.Select(BucketsTable, StoredBucket) is not { } bucket) return;
        var row = PlayerRow!;
        var now = Helpers.UnixSystemTime;
        var request = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["userId"] = Authentication.UserId,
            ["appTime"] = Time.realtimeSinceStartup,
            ["localTime"] = now,
            ["game"] = Config.GameKey,
            ["session"] = Authentication.Session,
            ["ago"] = now - row.get<double>(JoinTimeColumn),
            ["bucket"] = bucket.id,
            ["bucket_test"] = bucket.get<int>(BucketTestColumn),
        };
        Gateway.Send(JoinRoute, request, reply =>
        {
            if (reply.TryGetValue("joined", out var joined) && joined is true) row[ReportedColumn] = true;
        });
    }

    private static void LogBucketEvent(string eventName, TypeRow bucket) =>
        BigData.LogEvent(eventName, new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            [BucketTestColumn] = bucket.get<int>(BucketTestColumn),
            [BucketColumn] = bucket.id,
        });
}
