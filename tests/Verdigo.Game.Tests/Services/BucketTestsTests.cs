using Verdigo.Engine;
using Verdigo.Tests.Store;
using Verdigo.Tests.TypeData;

namespace Verdigo.Tests.Services;

/// <summary>Bucket tests over several starts of the game on one data folder, with the type data of each start.</summary>
[Collection("Game")]
public sealed class BucketTestsTests : IDisposable
{
    private static readonly DateTime _T0 = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);
    private static readonly double _Unix0 = (_T0 - DateTime.UnixEpoch).TotalSeconds;

    private readonly string _dir = StoreKit.NewTempDir();

    public void Dispose() => Directory.Delete(_dir, true);

    private const string Coins = "[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"coins\",\"operator\":\"+\",\"target\":";

    private static string Pay(int coins) => Coins + coins + "}]";

    private static OrderedDictionary<string, object?> Test(int id, string phase = "Filling", int maxAge = 0, string req = "[]", string version = "1.0.1") => new()
    {
        ["id"] = id, ["phase"] = phase, ["max_age"] = maxAge, ["req_ml"] = Json.Parse(req), ["join_min_version"] = version,
    };

    private static OrderedDictionary<string, object?> Bucket(int id, int test, int weight = 1, int enter = 0, int exit = 0, float? speed = null)
    {
        var bucket = new OrderedDictionary<string, object?>
        {
            ["id"] = id, ["bucket_test"] = test, ["weight"] = weight,
            ["enter_payout"] = Json.Parse(Pay(enter)), ["exit_payout"] = Pay(exit), // a rule as a list and as text
        };
        if (speed is { } s) bucket["type_overrides"] = Json.Parse("{\"settings\":{\"MovementScalar\":{\"value\":" + s + "}}}");
        return bucket;
    }

    /// <summary>Type data with the settings row the bucket overrides change; tests null leaves out "bucket_tests".</summary>
    private static string TypeData(IEnumerable<OrderedDictionary<string, object?>>? tests, params OrderedDictionary<string, object?>[] buckets)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["settings"] = Json.Parse("{\"1\":{\"name\":\"MovementScalar\",\"value\":2.0}}"),
        };
        if (tests is not null) data["bucket_tests"] = Keyed(tests);
        data["bucket_test_buckets"] = Keyed(buckets);
        return Json.Serialize(new OrderedDictionary<string, object?> { ["time"] = "bucket-fixture", ["data"] = data });
    }

    private static OrderedDictionary<string, object?> Keyed(IEnumerable<OrderedDictionary<string, object?>> rows)
    {
        var table = new OrderedDictionary<string, object?>();
        foreach (var row in rows) table[row["id"]!.ToString()!] = row;
        return table;
    }

    /// <summary>One start at <paramref name="seconds"/> after T0 with this type data in the cache, until it is ready.</summary>
    private HeadlessHost Start(string typeData, double seconds, string? endpoint = null, Random? weights = null, int? pin = null)
    {
        File.WriteAllText(Path.Combine(_dir, "typeDataCache.json"), Verdigo.Tests.TypeData.TypeDataKit.Complete(typeData));
        var prefsPath = Path.Combine(_dir, Preferences.FileName);
        var prefs = File.Exists(prefsPath) ? Json.ParseObject(File.ReadAllText(prefsPath)) : new OrderedDictionary<string, object?>();
        prefs[TypeDataLoader.LastRunVersionKey] = Helpers.VersionString;
        File.WriteAllText(prefsPath, Json.Serialize(prefs));

        var host = GameScene.Headless(new HeadlessOptions
        {
            DataDir = _dir,
            StartUtc = _T0.AddSeconds(seconds),
            ResetStatics = () =>
            {
                Gateway.Endpoint = endpoint;
                if (weights is not null) TypeTable.SharedRandom = weights;
                BucketTests.PinnedBucket = pin;
            },
        });
        if (endpoint is null) host.Step(2.1);
        else Assert.True(GatewayPolling.Frames(host, () => Game.Ready));
        Assert.True(Game.Ready);
        return host;
    }

    private static string Membership => Game.Me!.get<int>("bucket_test") + "." + Game.Me.get<int>("bucket");

    private static string[] BucketEvents() =>
        Analytics.Events.Where(e => e.name.StartsWith("BucketTest", StringComparison.Ordinal))
            .Select(e => e.name + " " + e.parameters["bucket_test"] + "." + e.parameters["bucket"]).ToArray();

    [Fact]
    public void AJoin_PicksByWeight_PaysOnce_OverridesTheGame_AndIsReportedUntilConfirmed()
    {
        var typeData = TypeData([Test(4)], Bucket(11, 4, weight: 30, speed: 2.2f), Bucket(12, 4, weight: 70, enter: 50, speed: 3.5f), Bucket(13, 5));

        // Offline: a draw of 31 out of 100 falls past bucket 11's 30.
        using (var host = Start(typeData, 0, weights: new ScriptedRandom(31)))
        {
            Assert.Equal("4.12", Membership);
            // Without a back end, start-up ends in the first frame.
            Assert.InRange(Game.Me!.get<double>("bucket_test_join_time"), _Unix0, _Unix0 + 0.1);
            Assert.False(Game.Me.get<bool>("bucket_test_reported"));
            Assert.Equal(50, Game.Me.get<int>("coins"));
            Assert.Equal(["BucketTestEnter 4.12"], BucketEvents());
            Assert.Equal(3.5f, Settings.MovementScalar);
            var lines = Lines(host);
            var joined = lines.IndexOf("Joined Bucket Test #4 in bucket #12");
            Assert.True(joined >= 0 && lines.IndexOf("REPORTING JOIN") > joined && lines.IndexOf("Bucket Test is 4.12") > lines.IndexOf("REPORTING JOIN"),
                "join, report, then the membership line");
        }

        // A back end that does not confirm: reported again, with the time since the join.
        using (var refusing = new RecordingServer(RecordingServer.MatchAndJoin(false)))
        using (var host = Start(typeData, 100, refusing.Url))
        {
            refusing.Flush(host);
            var request = Assert.Single(refusing.On("bucketTestJoin"));
            Assert.Equal(["userId", "appTime", "localTime", "game", "session", "ago", "bucket", "bucket_test", "route", "_callback"], request.Keys);
            Assert.Equal(Authentication.UserId, request["userId"]);
            Assert.Equal(2L, request["session"]);
            var ago = Convert.ToDouble(request["ago"]);
            Assert.Equal(Convert.ToDouble(request["localTime"]) - Game.Me!.get<double>("bucket_test_join_time"), ago);
            // The join came in the first frame of the first start; the report a moment into this one.
            Assert.InRange(ago, 99.9, 102);
            Assert.Equal(12L, request["bucket"]);
            Assert.Equal(4L, request["bucket_test"]);
            Assert.Contains("Bucket Test is 4.12", Lines(host));
            host.Step(0.5);
            Assert.False(Game.Me!.get<bool>("bucket_test_reported"), "\"joined\": false confirms nothing");
            Assert.Empty(BucketEvents());
            Assert.Equal(50, Game.Me.get<int>("coins"));
            Assert.Equal(3.5f, Settings.MovementScalar);
        }

        // The real back end stores the join and confirms it; after that nothing is reported.
        using (var backend = ServicesBackend.Serving(typeData))
        using (var host = Start(typeData, 300, backend.Url))
        {
            Assert.True(GatewayPolling.Frames(host, () => Game.Me!.get<bool>("bucket_test_reported")));
            var stored = Assert.Single(backend.Records("bucket_test_joins"));
            Assert.InRange(Convert.ToDouble(stored["ago"]), 299.9, 302);
        }
        using (var host = Start(typeData, 400))
        {
            Assert.DoesNotContain("REPORTING JOIN", Lines(host));
            Assert.Equal("4.12", Membership);
        }
    }

    public static TheoryData<string, string, string[], int> Exits => new()
    {
        // the second start's type data, the membership after it, bucket events, coins
        { TypeData([Test(4, "Complete"), Test(5)], Bucket(12, 4, exit: 7), Bucket(21, 5)), "5.21", ["BucketTestExit 4.12", "BucketTestEnter 5.21"], 7 },
        { TypeData([Test(5, "Running")], Bucket(12, 4, exit: 7)), "0.0", ["BucketTestExit 4.12"], 7 },
        { TypeData([Test(5, "Running")], Bucket(21, 5)), "0.0", [], 0 },
        { TypeData([Test(4, "Running")], Bucket(12, 4, exit: 7)), "4.12", [], 0 },
        { TypeData(null, Bucket(12, 4, exit: 7)), "4.12", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void AtTheNextStart_ACompleteOrVanishedTestIsLeft_AndAnotherMayBeJoined(string typeData, string membership, string[] events, int coins)
    {
        using (Start(TypeData([Test(4)], Bucket(12, 4)), 0))
        {
            Assert.Equal("4.12", Membership);
        }
        using (var host = Start(typeData, 60))
        {
            Assert.Equal(membership, Membership);
            Assert.Equal(events, BucketEvents());
            Assert.Equal(coins, Game.Me!.get<int>("coins"));
            var left = events.Length > 0 || membership == "0.0";
            Assert.Equal(left, Lines(host).Contains("Exiting Bucket Test"));
            // Only a test still held is reported: not one left, nor one whose bucket has vanished.
            Assert.Equal(membership != "0.0" && typeData.Contains("bucket_tests", StringComparison.Ordinal), Lines(host).Contains("REPORTING JOIN"));
        }
    }

    public static TheoryData<string, double, string> Joins => new()
    {
        // the tests, the player's age at the second start, the membership after it
        { Json.Serialize(new List<object?> { Test(4, maxAge: 86400) }), 86400, "0.0" },
        { Json.Serialize(new List<object?> { Test(4, maxAge: 86400) }), 86399, "4.41" },
        { Json.Serialize(new List<object?> { Test(4, maxAge: 0) }), 1e8, "4.41" },
        { Json.Serialize(new List<object?> { Test(4, "Running") }), 0, "0.0" },
        { Json.Serialize(new List<object?> { Test(4, req: Level(4)) }), 0, "0.0" },
        { Json.Serialize(new List<object?> { Test(4, req: Level(1)) }), 0, "4.41" },
        { Json.Serialize(new List<object?> { Test(4, version: "1.0.2") }), 0, "0.0" },
        // Whatever the shuffle, only the last qualifies; a test without buckets holds nobody.
        { Json.Serialize(new List<object?> { Test(1, "Complete"), Test(2, req: Level(4)), Test(3), Test(4) }), 0, "4.41" },
    };

    private static string Level(int level) =>
        "[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"level\",\"operator\":\">=\",\"target\":" + level + "}]";

    [Theory]
    [MemberData(nameof(Joins))]
    public void OnlyAFillingTestThePlayerQualifiesFor_IsJoined(string tests, double age, string membership)
    {
        using (Start(TypeData([]), 0))
        {
            Assert.Equal("0.0", Membership);
            Game.Me!.defaultRow!["level"] = 2L;
        }
        var rows = Json.ParseArray(tests).Cast<OrderedDictionary<string, object?>>();
        // Without a back end, bucket tests run in the first frame: half a second into the player's age in whole seconds.
        using (var host = Start(TypeData(rows, Bucket(41, 4), Bucket(42, 4, weight: 0)), age + 0.5))
        {
            Assert.Equal(membership, Membership);
            Assert.Contains("Bucket Test is " + membership, Lines(host));
        }
    }

    [Theory]
    [InlineData(12, "4.12", 3.5f, "Bucket Test is 4.12 (pinned)")]
    [InlineData(0, "0.0", 2.0f, "Bucket Test is 0.0 (pinned)")]
    [InlineData(99, "0.0", 2.0f, "Pinned bucket #99 is not in the type data; this run plays in no test")]
    public void APinnedRun_PlaysInItsBucketWithoutJoiningLeavingOrReporting(int pin, string membership, float speed, string line)
    {
        var typeData = TypeData([Test(4)], Bucket(11, 4, speed: 2.2f), Bucket(12, 4, exit: 7, speed: 3.5f));
        // A member of another bucket before: a pin moves the player without an exit payout.
        using (Start(typeData, 0, weights: new ScriptedRandom(1)))
        {
            Assert.Equal("4.11", Membership);
        }
        using (var host = Start(typeData, 60, pin: pin))
        {
            Assert.Equal(membership, Membership);
            Assert.Equal(speed, Settings.MovementScalar);
            Assert.Empty(BucketEvents());
            Assert.Equal(0, Game.Me!.get<int>("coins"));
            Assert.Contains(line, Lines(host));
            Assert.DoesNotContain("REPORTING JOIN", Lines(host));
        }
    }

    [Theory]
    [InlineData("1.0.1", true)]
    [InlineData("0.9.9", true)]
    [InlineData("0.99.99", true)]
    [InlineData("1.0.0", true)]
    [InlineData("1.0.2", false)]
    [InlineData("1.1.0", false)]
    [InlineData("2.0.0", false)]
    [InlineData("1.0", false)]
    [InlineData("1.0.x", false)]
    [InlineData("", false)]
    public void TheMinimumVersion_ComparesMajorMinorPatch(string minimum, bool admits)
    {
        using var host = GameScene.Headless(new HeadlessOptions { BuildScene = static () => { } });
        Assert.Equal(admits, BucketTests.VersionAdmits(minimum));
    }

    private static List<string> Lines(HeadlessHost host) => host.Logs.Select(l => l.message).ToList();
}
