using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>The shipped courses keep the rules of the game's content: one finish at the end, all on the strip.</summary>
[Collection("Engine")]
public sealed class LevelContentTests
{
    /// <summary>Half the ground strip and its kerbs: the finish line's tape reaches this far.</summary>
    private const float StripHalfWidth = 5.3f;

    [Theory]
    [MemberData(nameof(LevelSolutionTests.Levels), MemberType = typeof(LevelSolutionTests))]
    public void EveryLevel_HasOneFinishLineAtItsEnd_AndKeepsToTheStrip(int level)
    {
        var options = DesktopOptions.Parse(["--headless", "--level", level.ToString()]);
        using var host = GameScene.Headless(new HeadlessOptions
        {
            BuildScene = App.SceneBuilder(options),
            ResetStatics = () => App.ConfigureServices(options),
        });
        Assert.True(host.StepUntil(() => Game.Get<LevelManager>()!.state is LevelManager.StateLevel, 5), "the level should load");
        Assert.DoesNotContain(host.Messages(LogType.Warning), m => m.StartsWith("Level ", StringComparison.Ordinal));

        var obstacles = Game.Get<ObstacleManager>()!.obstacles;
        var finish = Assert.Single(obstacles, o => o.isFinishLine);
        var end = finish.transform.position.Z;
        Assert.Equal(end, Game.Get<LevelManager>()!.endDistance);
        foreach (var o in obstacles.Where(o => !o.isFinishLine))
        {
            // A turning part may reach anywhere on its circle: the whole circle stays on the strip and before the end.
            foreach (var c in o.GetComponentsInChildren<Collider>())
            {
                var b = c.bounds;
                var reach = o.rotator is null ? 0f : Reach(o, b);
                var centre = o.rotator is null ? b.center : o.rotator.position;
                var halfX = o.rotator is null ? b.extents.X : reach;
                Assert.True(MathF.Abs(centre.X) + halfX <= StripHalfWidth + 1e-3f, "level " + level + ": " + o.sceneObject.name + " reaches off the strip");
                Assert.True(centre.Z + (o.rotator is null ? b.extents.Z : reach) < end, "level " + level + ": " + o.sceneObject.name + " lies past the finish line");
                Assert.True(centre.Z - (o.rotator is null ? b.extents.Z : reach) > 2f, "level " + level + ": " + o.sceneObject.name + " stands at the start line");
            }
        }
    }

    /// <summary>How far from its rotator's axis a turning collider's bounds reach.</summary>
    private static float Reach(Obstacle o, Bounds b)
    {
        var axis = new System.Numerics.Vector2(o.rotator!.position.X, o.rotator.position.Z);
        var far = 0f;
        foreach (var x in new[] { b.min.X, b.max.X })
        {
            foreach (var z in new[] { b.min.Z, b.max.Z }) far = MathF.Max(far, System.Numerics.Vector2.Distance(axis, new System.Numerics.Vector2(x, z)));
        }
        return far;
    }
}
