using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

/// <summary>
/// A swing-like rig: a kinematic root driven forward (and turning) every step, with two side bodies each
/// carrying a thin trigger box, running through a row of thin static walls.
/// </summary>
[Collection("Engine")]
public sealed class FastMotionTests : PhysicsFixture
{
    private const int WallCount = 8;
    private const float WallSpacing = 1.3f;
    private const float SideThickness = 0.05f;

    public enum SideShape
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <param name="drift">Moved by the root body's own velocities instead of a move every step.</param>
    private (Mover Rig, ContactLog Left, ContactLog Right) BuildRig(float speed, float turnPerStep, bool byTransform, SideShape shape = SideShape.Box, bool drift = false)
    {
        var root = new SceneObject("swing");
        var rb = Body(root, kinematic: true);
        var mover = root.AddComponent<Mover>();
        if (drift)
        {
            rb.velocity = new Vector3(0, 0, speed);
            rb.angularVelocity = new Vector3(0, turnPerStep * MathF.PI / 180f / Engine.Time.FixedStep, 0);
        }
        else
        {
            mover.Velocity = new Vector3(0, 0, speed);
            mover.TurnPerStep = turnPerStep;
            mover.ByTransform = byTransform;
        }
        return (mover, Side(root, "left", -0.6f, shape), Side(root, "right", 0.6f, shape));
    }

    /// <summary>A side as thin along the course as <see cref="SideThickness"/>, whatever its shape.</summary>
    private static ContactLog Side(SceneObject root, string name, float x, SideShape shape)
    {
        var side = new SceneObject(name);
        side.transform.SetParent(root.transform, false);
        side.transform.localPosition = new Vector3(x, 0, 0);
        Body(side, kinematic: true);
        if (shape == SideShape.Box) return Box(name + "Trigger", Vector3.Zero, new Vector3(0.5f, 0.5f, SideThickness), trigger: true, parent: side.transform).AddComponent<ContactLog>();
        var part = new SceneObject(name + "Trigger");
        part.transform.SetParent(side.transform, false);
        Collider c;
        if (shape == SideShape.Sphere)
        {
            c = part.AddComponent<SphereCollider>();
            ((SphereCollider)c).radius = SideThickness / 2;
        }
        else
        {
            var capsule = part.AddComponent<CapsuleCollider>();
            capsule.radius = SideThickness / 2;
            capsule.height = 0.5f;
            capsule.direction = 0;
            c = capsule;
        }
        c.isTrigger = true;
        return part.AddComponent<ContactLog>();
    }

    private static void Walls(float thickness)
    {
        for (var k = 0; k < WallCount; k++) Box("wall" + k, new Vector3(0, 0, 1f + k * WallSpacing), new Vector3(20, 2, thickness));
    }

    private void RunPastTheWalls(float speed)
    {
        var distance = 1f + WallCount * WallSpacing + 1f;
        Steps((int)MathF.Ceiling(distance / (speed * Engine.Time.FixedStep)));
    }

    [Theory]
    [InlineData(2f, 0.2f, 0f, false)]
    [InlineData(5f, 0.2f, 0.5f, false)]
    [InlineData(10f, 0.2f, 0f, false)]
    [InlineData(10f, 0.2f, 0.5f, false)]
    [InlineData(10f, 0.2f, -0.5f, true)]
    [InlineData(10f, 0.05f, 0.5f, false)] // walls and sides together thinner than one step: only a swept test sees them
    [InlineData(10f, 0.05f, 0.5f, true)]
    [InlineData(10f, 0.05f, 0f, true)] // moved by its transform along a straight line
    [InlineData(25f, 0.05f, 1f, false)]
    [InlineData(10f, 0.05f, 0f, false, SideShape.Sphere)]
    [InlineData(10f, 0.05f, 0.5f, false, SideShape.Capsule)]
    [InlineData(10f, 0.05f, 0f, false, SideShape.Box, true)]
    [InlineData(10f, 0.05f, 0.5f, false, SideShape.Box, true)]
    public void EverySide_EntersEveryWallOnce(float speed, float wallThickness, float turnPerStep, bool byTransform, SideShape shape = SideShape.Box, bool drift = false)
    {
        var (_, left, right) = BuildRig(speed, turnPerStep, byTransform, shape, drift);
        Walls(wallThickness);

        RunPastTheWalls(speed);

        for (var k = 0; k < WallCount; k++)
        {
            Assert.True(left.Enters("wall" + k) == 1, $"left side entered wall{k} {left.Enters("wall" + k)} times: {string.Join(", ", left.Calls)}");
            Assert.True(right.Enters("wall" + k) == 1, $"right side entered wall{k} {right.Enters("wall" + k)} times: {string.Join(", ", right.Calls)}");
        }
        Assert.Equal(WallCount, left.Calls.Count(c => c.StartsWith("Exit:")));
    }

    /// <summary>
    /// Spheres just off each side's outer top edge: their boxes overlap the sides' path, their shapes never do.
    /// A side's swept box meets them on every step; only the exact test may say they are not touched.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(10f)]
    public void PassingCloseBesideObstacles_TouchesNone(float speed)
    {
        var (_, left, right) = BuildRig(speed, 0f, false);
        for (var k = 0; k < WallCount; k++)
        {
            foreach (var x in new[] { -1.3f, 1.3f })
            {
                var ball = new SceneObject("ball" + k);
                ball.transform.position = new Vector3(x, 0.7f, 1f + k * WallSpacing); // 0.64 from the nearest edge of a side, radius 0.5
                ball.AddComponent<SphereCollider>().radius = 0.5f;
            }
        }

        RunPastTheWalls(speed);

        Assert.True(left.Calls.Count == 0 && right.Calls.Count == 0, "touched: " + string.Join(", ", left.Calls.Concat(right.Calls)));
    }

    [Fact]
    public void JumpBackToTheStart_TouchesNothingOnTheWay()
    {
        var (rig, left, _) = BuildRig(10f, 0f, false);
        Walls(0.2f);
        RunPastTheWalls(10f);
        var before = left.Calls.Count;
        rig.Velocity = Vector3.Zero;

        rig.transform.position = Vector3.Zero;
        Steps(3);

        Assert.Equal(before, left.Calls.Count);
        Assert.Equal(0f, rig.transform.position.Z);
    }
}
