/*
 * Checks that one shape or pose with infinite, not-a-number or overly large values does not break
 * physics for the rest of the scene. Each test sets up boxes and a kinematic trigger through the
 * fixture, then runs physics steps. The host's log must then hold a single warning and no
 * exception, and sound objects must still touch and move.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

/// <summary>Shapes no physics step can handle are refused at once, and a step never throws.</summary>
[Collection("Engine")]
public sealed class UnsoundShapeTests : PhysicsFixture
{
    public static TheoryData<string, Vector3, Vector3> Unsound => new()
    {
        { "a scale that makes the box infinite", new Vector3(6.75e37f, 1, 1), Vector3.Zero },
        { "an infinite scale", new Vector3(float.PositiveInfinity, 1, 1), Vector3.Zero },
        { "a finite scale too large for the tree", new Vector3(2.3e16f, 1, 1), Vector3.Zero },
        { "a scale that is not a number", new Vector3(float.NaN, 1, 1), Vector3.Zero },
        { "a position that is not finite", Vector3.One, new Vector3(0, 0, float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(Unsound))]
    public void AnUnsoundStaticShape_IsRefusedWithOneWarning_AndTheRestStillTouches(string what, Vector3 scale, Vector3 position)
    {
        var bad = Box("bad", position, new Vector3(2, 2, 2));
        bad.transform.localScale = scale;
        // The mover travels along z from -3 towards the wall at 3. In the rows placed at the
        // origin the bad box lies between them, so an Enters count of 0 for it shows that it was
        // left out of the physics.
        var wall = Box("wall", new Vector3(0, 0, 3), Vector3.One);
        var mover = Box("mover", new Vector3(0, 0, -3), Vector3.One, trigger: true);
        Body(mover, kinematic: true).useGravity = false;
        var log = mover.AddComponent<ContactLog>();
        mover.AddComponent<Mover>().Velocity = new Vector3(0, 0, 2);

        Steps(300);

        Assert.True(!Host.Messages(LogType.Exception).Any(), what + ": no step throws; " + string.Join(" | ", Host.Messages(LogType.Exception).Take(2)));
        var warning = Assert.Single(Host.Messages(LogType.Warning));
        Assert.Contains("bad", warning);
        Assert.Equal(1, log.Enters("wall"));
        Assert.Equal(0, log.Enters("bad"));
    }

    [Fact]
    public void AMoveToAPoseThatIsNotFinite_IsIgnoredWithOneWarning()
    {
        var mover = Box("mover", Vector3.Zero, Vector3.One, trigger: true);
        var rb = Body(mover, kinematic: true);
        rb.useGravity = false;
        Steps(2);
        // Three rounds make six bad requests in all, yet only one warning may be logged.
        for (var i = 0; i < 3; i++)
        {
            rb.MoveRotation(new Quaternion(float.NaN, 0, 0, 1));
            rb.MovePosition(new Vector3(0, 0, float.PositiveInfinity));
            Steps(1);
        }
        // A sound move after the bad ones must still land, which shows that they did not disable
        // the body.
        rb.MovePosition(new Vector3(0, 0, 1));
        Steps(1);
        Assert.Equal(new Vector3(0, 0, 1), mover.transform.position);
        Assert.Equal(Quaternion.Identity, mover.transform.rotation);
        Assert.Single(Host.Messages(LogType.Warning));
        Assert.Empty(Host.Messages(LogType.Exception));
    }
}
