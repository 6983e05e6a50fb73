using System.Numerics;
using Verdigo.Engine;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Gameplay;

[Collection("Game")]
public sealed class CourseEffectsTests
{
    [Fact]
    public void AHit_FlashesWhite_PuffsWhereTheSideStruck_AndKicksTheCamera_ThenAllSettles()
    {
        TestContent.Level(912, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 40)));
        using var play = new Play(912);
        play.Start();
        var effects = Scene.Find("Game")!.GetComponent<CourseEffects>()!;
        var camera = Scene.Find("Main Camera")!.transform;
        var rest = camera.localRotation;
        Assert.Equal(0f, effects.flash!.color.a);

        play.Until(() => play.main.state is MainManager.StateOnHit, 3, "a hit on the wall");
        Assert.True(effects.flash.color.a > 0.3f, "the screen flashes white at the hit");
        Assert.True(effects.puff!.isPlaying, "a puff at the strike");
        var wall = play.First(LongWall).GetComponentInChildren<Collider>()!.bounds;
        var origin = effects.puff.transform.position;
        var (_, left) = CourseEffects.StrikePoint(play.swing, play.First(LongWall));
        Assert.Contains(left ? SwingTemplate.Red : SwingTemplate.Blue, effects.puff.colors);
        Assert.True(Vector3.Distance(Vector3.Clamp(origin, wall.min, wall.max), origin) < 0.3f, "the puff starts at the wall: " + origin);
        var sides = new[] { play.swing.leftBody.position, play.swing.rightBody.position };
        Assert.True(sides.Min(s => Vector3.Distance(s, origin)) < 1.2f, "next to the side that struck, not elsewhere on the wall: " + origin);
        play.host.Step(0.1);
        Assert.True(Quaternion.Dot(camera.localRotation, rest) < 0.99999f, "the view turns with the hit");

        play.host.Step(1);
        Assert.Equal(0f, effects.flash.color.a);
        Assert.False(effects.puff.isPlaying, "the puff is gone within a second");
        Assert.True(MathF.Abs(Quaternion.Dot(camera.localRotation, rest)) > 0.99999f, "the view is back at rest");
    }

    [Fact]
    public void AWin_ThrowsConfettiInFromBothKerbs()
    {
        TestContent.Level(913, TestContent.Course(1, 1, (Finish, 0, 3)));
        using var play = new Play(913);
        play.Start();
        var effects = Scene.Find("Game")!.GetComponent<CourseEffects>()!;
        play.Until(() => play.main.state is MainManager.StatePostLevel, 4, "the win");
        play.host.Step(0.3);
        foreach (var (burst, side) in new[] { (effects.leftConfetti!, -1f), (effects.rightConfetti!, 1f) })
        {
            Assert.True(burst.isPlaying);
            Assert.True(burst.transform.position.X * side > 5f, "thrown from its kerb");
            var inward = burst.particles.ToArray().Average(p => p.velocity.X * -side);
            Assert.True(inward > 0, "thrown in over the course");
        }
    }
}
