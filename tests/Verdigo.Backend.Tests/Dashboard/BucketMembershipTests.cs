using Verdigo.Backend.Dashboard;
using Verdigo.Engine;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>Who counts in which bucket, and whether a bucket's levels are proven, through the real back end.</summary>
public sealed class BucketMembershipTests
{
    private const string TypeData = """
        {"time":"t1","data":{"bucket_tests":{"1":{"id":1,"name":"Forward speed"}},
         "bucket_test_buckets":{"1":{"id":1,"name":"Control","bucket_test":1,"weight":50},"2":{"id":2,"name":"Faster","bucket_test":1,"weight":50}}}}
        """;

    [Fact]
    public async Task A_player_seen_in_two_buckets_is_counted_once_in_the_first_and_shown_as_set_aside()
    {
        await using var backend = await TestBackend.StartAsync(typeData: TypeData);
        using var client = await backend.ConnectAsync();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // "twice" joins bucket 1, then (a fresh data folder on the same device) bucket 2; "late" reports bucket 2 first but
        // with the earlier play time, so bucket 1's join came first.
        foreach (var (user, bucket, time) in new[] { ("twice", 1L, now - 100), ("twice", 2L, now - 50), ("once", 2L, now - 90), ("late", 2L, now - 10), ("late", 1L, now - 80) })
        {
            await client.SendAsync(new OrderedDictionary<string, object?>
            {
                ["userId"] = user, ["localTime"] = (double)time, ["session"] = 1L, ["bucket"] = bucket, ["bucket_test"] = 1L,
                ["route"] = "bucketTestJoin", ["_callback"] = user + bucket,
            });
            Assert.Equal(true, (await client.ReceiveAsync())["joined"]);
        }

        var figure = await DashboardClient.GetAsync(backend, "buckets?range=all");
        var test = ((List<object?>)figure["tests"]!).Cast<OrderedDictionary<string, object?>>().Single();
        Assert.Equal(3L, test["players"]);
        Assert.Equal(2L, test["setAside"]);
        var players = ((List<object?>)test["buckets"]!).Cast<OrderedDictionary<string, object?>>().ToDictionary(b => (long)b["bucket"]!, b => (long)b["players"]!);
        Assert.Equal(new Dictionary<long, long> { [1] = 2, [2] = 1 }, players);
    }

    [Fact]
    public void A_bucket_is_proven_when_every_shipped_level_has_its_current_solution()
    {
        var dir = Directory.CreateTempSubdirectory("verdigo-proof-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir, "levels")).FullName;
            foreach (var level in new[] { 1, 2, 3 }) File.WriteAllText(Path.Combine(levels, level + ".json"), "{}");
            static string Header(int level, string who) => "# Level " + level + ", " + who + ": a winning input script.\n1 down 0.5 0.5\n";
            File.WriteAllText(Path.Combine(levels, "1.b2.solution"), Header(1, "in bucket 2 (Faster: speed 2.4)"));
            // Written when the bucket was another speed: it proves nothing for the bucket as it is now.
            File.WriteAllText(Path.Combine(levels, "2.b2.solution"), Header(2, "in bucket 2 (Faster: speed 2.2)"));
            File.WriteAllText(Path.Combine(levels, "3.b2.solution"), Header(3, "in bucket 2 (Faster: speed 2.4)"));
            foreach (var level in new[] { 1, 2 }) File.WriteAllText(Path.Combine(levels, level + ".solution"), Header(level, "for a player in no bucket test"));
            var proof = new LevelProof(Path.Combine(dir, "typeData.json"));

            Assert.Equal("3: 2", Unpack(proof.For(2, "Faster: speed 2.4", changesPlay: true)));
            // The checker proves level 2 again: the next look sees it.
            File.WriteAllText(Path.Combine(levels, "2.b2.solution"), Header(2, "in bucket 2 (Faster: speed 2.4)") + "2 up\n");
            Assert.Equal("3: ", Unpack(proof.For(2, "Faster: speed 2.4", changesPlay: true)));
            // A bucket that does not change play is played as the default, so the default's solutions prove it.
            Assert.Equal("3: 3", Unpack(proof.For(1, "Control", changesPlay: false)));
            Assert.Null(new LevelProof(Path.Combine(dir, "nowhere", "typeData.json")).For(2, "Faster: speed 2.4", true));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_bucket_changes_play_when_it_overrides_the_pace_or_the_course()
    {
        var settings = Json.ParseObject("""{"7":{"name":"MovementScalar"},"8":{"name":"Verbose"}}""");
        foreach (var (overrides, changes) in new[]
        {
            ("""{"settings":{"MovementScalar":{"value":2.4}}}""", true), ("""{"settings":{"7":{"value":2.4}}}""", true),
            ("""{"settings":{"8":{"value":true}}}""", false), ("""{"obstacles":{}}""", true), ("{}", false),
        })
        {
            var row = Json.ParseObject("""{"id":2,"type_overrides":""" + overrides + "}");
            Assert.True(changes == LevelProof.ChangesPlay(row, settings), overrides);
        }
    }

    /// <summary>"shipped: the unproven levels".</summary>
    private static string Unpack((int Shipped, List<long> Unproven)? result) => result!.Value.Shipped + ": " + string.Join(", ", result.Value.Unproven);
}
