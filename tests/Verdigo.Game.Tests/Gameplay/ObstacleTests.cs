using System.Numerics;
using Verdigo.Engine;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Gameplay;

[Collection("Game")]
public sealed class ObstacleTests
{
    private static Play WithSpinner(string rate)
    {
        TestContent.Level(950, "{\"obstacles\":[{\"type\":8,\"position\":[3,40],\"rotation\":[0,0,0],\"rotationRate\":" + rate + "}],\"speedScalar\":1,\"rotationScalar\":1}");
        var play = new Play(950);
        play.Until(() => play.levels.state is LevelManager.StateLevel, 2, "the level is loaded");
        return play;
    }

    /// <summary>Physics steps run so far.</summary>
    private static int Steps => (int)Math.Round(Time.fixedTime / Time.fixedDeltaTime);

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 0f, -45f)]
    public void ARotatorTurnsByItsRateOnEveryPhysicsStep_AboutAnyAxis(float x, float y, float z)
    {
        // Read back from the rotation, an Euler angle about X would stall at 90 degrees; about Y it would not.
        var rate = new Vector3(x, y, z);
        using var play = WithSpinner("[" + x + "," + y + "," + z + "]");
        var rotator = play.First(Spinner).rotator!;
        var axis = Vector3.Normalize(rate);
        var degrees = rate.Length();
        var before = rotator.localRotation;
        var from = Steps;
        foreach (var frames in new[] { 1, 2, 3, 5, 8 })
        {
            for (var i = 0; i < frames; i++) play.host.Frame();
            var turned = (Steps - from) * degrees;
            var expected = Quaternion.CreateFromAxisAngle(axis, turned * MathF.PI / 180f) * before;
            Assert.True(MathF.Abs(Quaternion.Dot(rotator.localRotation, expected)) > 0.9999f,
                "after " + (Steps - from) + " steps the rotator stands at " + rotator.localEulerAngles + ", not " + turned + " degrees on");
        }
        Assert.True(Steps - from >= 10, "it has turned well past 90 degrees");
    }

    [Fact]
    public void ResetMotions_PutsRotatorsAtRest_AndKeepsPositionsAndRates()
    {
        using var play = WithSpinner("[0,7,0]");
        var spinner = play.First(Spinner);
        play.host.Step(0.5);
        Assert.NotEqual(Quaternion.Identity, spinner.rotator!.localRotation);
        play.obstacles.resetMotions();
        Assert.Equal(Vector3.Zero, spinner.rotator.localEulerAngles);
        Assert.Equal(new Vector3(0, 7, 0), spinner.rotationRate);
        Assert.Equal(new Vector3(3, 0, 40), spinner.transform.position);

        spinner.adjustRotatorSpeed(0.25f);
        Assert.Equal(new Vector3(0, 7.25f, 0), spinner.rotationRate);
        var position = (List<float>)spinner.toDictionary()["position"]!;
        Assert.Equal([3f, 40f], position);
    }

    [Fact]
    public void APivot_FollowsTheDefinitionAndTheEditorsNudges_AKindWithoutOne_ReportsZero()
    {
        TestContent.Level(951, """{"obstacles":[{"type":9,"position":[0,40],"rotation":[0,0,0],"rotationPivot":[1,0,2]},{"type":7,"position":[0,30],"rotation":[0,0,0],"rotationPivot":[1,0,2]}],"speedScalar":1,"rotationScalar":1}""");
        using var play = new Play(951);
        play.Until(() => play.levels.state is LevelManager.StateLevel, 2, "the level is loaded");
        var sweeper = play.obstacles.obstacles[0];
        var pillar = play.obstacles.obstacles[1];
        Assert.Equal(new Vector3(1, 0, 2), sweeper.rotatorPivot);
        sweeper.adjustRotatorPivot(new Vector3(0.25f, 0, -0.25f));
        Assert.Equal(new Vector3(1.25f, 0, 1.75f), sweeper.rotatorPivot);
        Assert.Equal(Vector3.Zero, pillar.rotatorPivot);
        pillar.adjustRotatorPivot(Vector3.One);
        Assert.Equal(Vector3.Zero, pillar.rotatorPivot);
    }

    [Fact]
    public void AfterAReset_NoObstacleIsLeft()
    {
        using var play = new Play();
        play.Until(() => play.obstacles.obstacles.Count > 0, 2, "level 1's obstacles");
        var all = play.obstacles.obstacles.ToList();
        var spinner = play.First(Pillar);
        spinner.dispose();
        Assert.Equal(all.Count - 1, play.obstacles.obstacles.Count);
        Game.Get<MainManager>()!.onReset += () => Assert.Empty(play.obstacles.obstacles);
        play.main.forceReset();
        play.host.Frame();
        Assert.All(all, o => Assert.True(o.IsDestroyed));
    }
}
