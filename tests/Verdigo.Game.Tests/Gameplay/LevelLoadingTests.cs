using System.Numerics;
using Verdigo.Engine;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Gameplay;

[Collection("Game")]
public sealed class LevelLoadingTests
{
    private static Play Prepared(int level, string json)
    {
        TestContent.Level(level, json);
        var play = new Play(level);
        play.Until(() => play.levels.state is LevelManager.StateLevel, 2, "the level is loaded at pre-level");
        return play;
    }

    [Theory]
    [InlineData("{\"obstacles\": [", "not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"speedScalar\": 2, \"rotationScalar\": 2}", "\"obstacles\"")]
    [InlineData("{\"obstacles\": {}, \"speedScalar\": 2, \"rotationScalar\": 2}", "\"obstacles\"")]
    [InlineData("{\"obstacles\": [], \"rotationScalar\": 2}", "\"speedScalar\"")]
    [InlineData("{\"obstacles\": [], \"speedScalar\": \"fast\", \"rotationScalar\": 2}", "\"speedScalar\"")]
    [InlineData("{\"obstacles\": [], \"speedScalar\": 2}", "\"rotationScalar\"")]
    [InlineData("{\"obstacles\": [], \"speedScalar\": 2, \"rotationScalar\": 1e39}", "\"rotationScalar\"")] // infinite as a float
    [InlineData("{\"obstacles\": [], \"speedScalar\": 500, \"rotationScalar\": 2}", "\"speedScalar\" is 500, beyond ±100")]
    public void AFileThatBreaksTheFormat_LoadsTheEmptyLevel_WithOneErrorNamingIt(string json, string reason)
    {
        using var play = Prepared(930, json.Replace("[]", "[{\"type\":1,\"position\":[0,5],\"rotation\":[0,0,0]}]"));
        var errors = play.host.Messages(LogType.Error).Where(m => m.Contains("levels/930")).ToList();
        Assert.Single(errors);
        Assert.Contains(reason, errors[0]);
        Assert.Empty(play.obstacles.obstacles);
        Assert.Equal(1f, play.player.speedScalar);
        Assert.Equal(1f, play.player.rotationScalar);
        Assert.Equal(0f, play.levels.endDistance);
        Assert.NotNull(play.Panel<UIPreLevel>());
    }

    [Fact]
    public void ABadObstacle_IsLeftOutWithOneWarningNamingLevelAndIndex_AndTheRestLoads()
    {
        const string json = """
            {"obstacles": [
              {"type": 7, "position": [1, 10], "rotation": [0, 0, 0]},
              {"type": 7, "position": [1], "rotation": [0, 0, 0]},
              {"type": "7", "position": [1, 12], "rotation": [0, 0, 0]},
              {"type": 99, "position": [1, 14], "rotation": [0, 0, 0]},
              {"type": 7, "position": [1, 16], "rotation": [0, 0, 0], "scale": [1, 1]},
              {"type": 7, "position": [1, 18], "rotation": [0, "x", 0]},
              {"type": 7.0, "position": [2.5, 20.0], "rotation": [0, 45, 0], "extra": true},
              3
            ], "speedScalar": 1.5, "rotationScalar": 0.5}
            """;
        using var play = Prepared(931, json);
        var warnings = play.host.Messages(LogType.Warning).Where(m => m.StartsWith("Level levels/931")).ToList();
        Assert.Equal(6, warnings.Count);
        foreach (var index in new[] { 1, 2, 3, 4, 5, 7 }) Assert.Contains(warnings, w => w.Contains("obstacle " + index + " "));
        Assert.Equal([new Vector2(1, 10), new Vector2(2.5f, 20)], play.obstacles.obstacles.Select(o => o.definition.position));
        Assert.Equal(1.5f, play.player.speedScalar);
        Assert.Equal(0.5f, play.player.rotationScalar);
        Assert.DoesNotContain(play.host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("\"scale\": [6.75e37, 1, 1]", "\"scale\"[0] is 6.75E+37, beyond ±1000")] // an infinite box
    [InlineData("\"scale\": [1, 2.3e16, 1]", "\"scale\"[1] is 2.3E+16, beyond ±1000")] // too large for the tree
    [InlineData("\"position\": [1e39, 10]", "\"position\"[0] is not a number")] // infinite as a float
    [InlineData("\"rotationRate\": [0, 1e39, 0]", "\"rotationRate\"[1] is not a number")]
    [InlineData("\"rotationPivot\": [0, 0, -3e5]", "\"rotationPivot\"[2] is -300000, beyond ±100000")]
    public void AnObstacleWithAnAbsurdNumber_IsLeftOut_AndTheCoursePlays(string key, string reason)
    {
        var bad = "{\"type\": 8, \"position\": [0, 10], \"rotation\": [0, 0, 0], " + key + "}";
        // The later key wins: the bad value replaces the sound one.
        using var play = Prepared(933, "{\"obstacles\": [" + bad + ", {\"type\": 7, \"position\": [3, 20], \"rotation\": [0, 0, 0]}], \"speedScalar\": 1, \"rotationScalar\": 1}");
        play.Start();
        play.host.Step(3);
        var warning = Assert.Single(play.host.Messages(LogType.Warning), m => m.StartsWith("Level levels/933"));
        Assert.Contains("obstacle 0 ", warning);
        Assert.Contains(reason, warning);
        Assert.Single(play.obstacles.obstacles);
        Assert.DoesNotContain(play.host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AKindWhoseModelIsMissing_IsLeftOutTheSameWay()
    {
        TestContent.Level(932, TestContent.Course(1, 1, (Pillar, 0, 10), (LongWall, 0, 20)));
        using var play = new Play(932);
        TypeSelect.Select("obstacles", LongWall)!["model"] = "models/no_such_model";
        play.Until(() => play.levels.state is LevelManager.StateLevel, 2, "the level is loaded");
        Assert.Single(play.obstacles.obstacles);
        Assert.Single(play.host.Messages(LogType.Warning), m => m.StartsWith("Level levels/932: obstacle 1 ") && m.Contains("models/no_such_model"));
    }

    [Fact]
    public void OptionalKeys_Default_AndTheLastFinishLineSetsTheEnd()
    {
        using var play = Prepared(933, TestContent.Course(1, 1, (Finish, 0, 30), (Pillar, 1, 5), (Finish, 0, 45)));
        var pillar = play.First(Pillar);
        Assert.Equal(Vector3.One, pillar.definition.scale);
        Assert.Equal(Vector3.Zero, pillar.rotationRate);
        Assert.Equal(Vector3.Zero, pillar.rotatorPivot);
        Assert.Equal(new Vector3(1, 0, 5), pillar.transform.position);
        Assert.Equal(45f, play.levels.endDistance);
        Assert.Equal(933, play.levels.levelId);

        play.main.onPreLevel += () => Assert.Equal(0f, play.levels.endDistance);
        play.main.forceReset();
        Assert.Equal(45f, play.levels.endDistance);
    }

    /// <summary>
    /// Beyond the limit only the first obstacles load, with one line saying so; and bad obstacles of two kinds
    /// (a number out of range, an unknown kind) print the first few of each kind and then one line per kind.
    /// </summary>
    [Fact]
    public void AHugeDamagedLevel_LoadsItsFirstObstacles_AndSummarisesEachKindOfWarning()
    {
        var json = new System.Text.StringBuilder("{\"obstacles\": [{\"type\": 1, \"position\": [0, 40], \"rotation\": [0, 0, 0]}");
        for (var i = 1; i < LevelFile.MaxObstacles + 10; i++)
        {
            json.Append(i % 2 == 0
                ? ", {\"type\": 7, \"position\": [" + (200_000 + i) + ", 10], \"rotation\": [0, 0, 0]}"
                : ", {\"type\": 999, \"position\": [1, 10], \"rotation\": [0, 0, 0]}");
        }
        // A second finish line past the limit: were it read, the level would end at 77.
        json.Append(", {\"type\": 1, \"position\": [0, 77], \"rotation\": [0, 0, 0]}], \"speedScalar\": 1, \"rotationScalar\": 1}");
        using var play = Prepared(935, json.ToString());

        var warnings = play.host.Messages(LogType.Warning).Where(m => m.StartsWith("Level levels/935")).ToList();
        Assert.Equal(1 + 2 * (WarningTally.FirstFew + 1), warnings.Count);
        Assert.Contains("has 10,011 obstacles; only its first 10,000 are loaded", warnings[0]);
        Assert.Equal(WarningTally.FirstFew, warnings.Count(w => w.Contains("beyond ±100000") && !w.Contains("more warnings")));
        Assert.Equal(WarningTally.FirstFew, warnings.Count(w => w.Contains("type 999 is unknown") && !w.Contains("more warnings")));
        // Of 9,999 bad ones within the limit, 5,000 unknown kinds (odd indices) and 4,999 out of range (even).
        Assert.Contains(warnings, w => w.StartsWith("Level levels/935: 4,997 more warnings like the first of them (obstacle 1 left out"));
        Assert.Contains(warnings, w => w.StartsWith("Level levels/935: 4,996 more warnings like the first of them (obstacle 2 left out"));
        Assert.Equal(40f, play.levels.endDistance);
        Assert.Single(play.obstacles.obstacles);
    }

    [Fact]
    public void ALevelWithoutAFinishLine_EndsAt0()
    {
        using var play = Prepared(934, TestContent.Course(1, 1, (Pillar, 0, 5)));
        Assert.Equal(0f, play.levels.endDistance);
        play.levels.setEndDistance(12);
        Assert.Equal(12f, play.levels.endDistance);
    }

    [Fact]
    public void ASavedCourse_ReadsBackAsTheSameCourse()
    {
        const string json = """
            {"obstacles": [
              {"type": 9, "position": [-2.5, 14], "rotation": [0, 30, 0], "scale": [1.5, 1, 0.75], "rotationRate": [0, 1.25, 0], "rotationPivot": [0.5, 0, -1]},
              {"type": 1, "position": [0, 40.25], "rotation": [0, 0, 0]}
            ], "speedScalar": 1.25, "rotationScalar": 0.75}
            """;
        using var play = Prepared(935, json);
        var saved = new OrderedDictionary<string, object?>
        {
            ["obstacles"] = play.obstacles.obstacles.Select(o => (object?)o.toDictionary()).ToList(),
            ["speedScalar"] = play.player.speedScalar,
            ["rotationScalar"] = play.player.rotationScalar,
        };
        var text = Json.Serialize(saved);
        var first = (OrderedDictionary<string, object?>)((List<object?>)Json.ParseObject(text)["obstacles"]!)[0]!;
        Assert.Equal(["type", "position", "rotation", "scale", "rotationRate", "rotationPivot"], first.Keys);
        Assert.StartsWith("{\"obstacles\":[{\"type\":9,\"position\":[-2.5,14],\"rotation\":[0,30", text);
        Assert.Contains("\"scale\":[1.5,1,0.75],\"rotationRate\":[0,1.25,0],\"rotationPivot\":[0.5,0,-1]}", text);

        var before = play.obstacles.obstacles.Select(o => o.definition).ToList();
        play.Dispose();
        using var again = Prepared(936, text);
        var after = again.obstacles.obstacles.Select(o => o.definition).ToList();
        Assert.Equal(before.Count, after.Count);
        for (var i = 0; i < before.Count; i++)
        {
            Assert.Equal(before[i].typeId, after[i].typeId);
            Assert.Equal(before[i].position, after[i].position);
            Assert.True(Vector3.Distance(before[i].rotation, after[i].rotation) < 1e-3f, "rotation " + after[i].rotation);
            Assert.Equal(before[i].scale, after[i].scale);
            Assert.Equal(before[i].rotationRate, after[i].rotationRate);
            Assert.Equal(before[i].rotationPivot, after[i].rotationPivot);
        }
        Assert.Equal(1.25f, again.player.speedScalar);
        Assert.Equal(0.75f, again.player.rotationScalar);
        Assert.Equal(40.25f, again.levels.endDistance);
    }
}
