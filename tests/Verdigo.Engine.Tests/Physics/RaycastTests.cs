using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

[Collection("Engine")]
public sealed class RaycastTests : PhysicsFixture
{
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    /// <summary>Three boxes stacked under the ray, far one first, on layers 0, 3 and 5.</summary>
    private static void Stack()
    {
        Box("low", new Vector3(0, 0, 0), Vector3.One).layer = 0;
        Box("high", new Vector3(0, 4, 0), Vector3.One).layer = 5;
        Box("mid", new Vector3(0, 2, 0), Vector3.One).layer = 3;
    }

    [Fact]
    public void Raycast_ReturnsTheNearestHit_WithPointNormalAndDistance()
    {
        Stack();

        Assert.True(Physics.Raycast(Down, out var hit));

        Assert.Equal("high", hit.collider!.name);
        Assert.Equal(hit.collider.transform, hit.transform);
        Assert.Equal(5.5f, hit.distance, 3);
        Assert.Equal(4.5f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Null(hit.rigidbody);

        Assert.True(Physics.Raycast(Down.origin, new Vector3(0, -2, 0), out var along), "a direction need not be of unit length");
        Assert.Equal(5.5f, along.distance, 3);
        Assert.False(Physics.Raycast(Down.origin, Vector3.Zero, out _), "a ray without a direction meets nothing");
        Assert.False(Physics.Raycast(Down.origin, -Vector3.UnitY, out _, 0f), "a ray of no length meets nothing");
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHit_NearestFirst()
    {
        Stack();

        var hits = Physics.RaycastAll(Down);

        Assert.Equal(["high", "mid", "low"], hits.Select(h => h.collider!.name));
        Assert.Equal([5.5f, 7.5f, 9.5f], hits.Select(h => MathF.Round(h.distance, 3)));

        var kept = new List<RaycastHit> { default };
        Assert.Equal(3, Physics.RaycastAll(new Vector3(0, -10, 0), Vector3.UnitY, kept));
        Assert.Equal(["low", "mid", "high"], kept.Select(h => h.collider!.name));
        Assert.Equal(0, Physics.RaycastAll(new Vector3(9, -10, 0), Vector3.UnitY, kept));
        Assert.Empty(kept);

        // A diamond whose box the ray enters first but whose face it meets after a flat box's.
        var diamond = Box("diamond", new Vector3(1.2f, 13, 0), new Vector3(2, 2, 2));
        diamond.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Box("flat", new Vector3(0, 13.6f, 0), new Vector3(1, 0.2f, 1));
        var tilted = Physics.RaycastAll(new Vector3(0, 20, 0), -Vector3.UnitY, 8f);
        Assert.Equal(["flat", "diamond"], tilted.Select(h => h.collider!.name));
        Assert.Equal(6.786f, tilted[1].distance, 2);
    }

    [Theory]
    [InlineData(-1, float.PositiveInfinity, "high,mid,low")]
    [InlineData(1 << 3, float.PositiveInfinity, "mid")]
    [InlineData((1 << 0) | (1 << 3), float.PositiveInfinity, "mid,low")]
    [InlineData(1 << 7, float.PositiveInfinity, "")]
    [InlineData(-1, 8f, "high,mid")]
    [InlineData(-1, 5f, "")]
    public void Masks_AndMaxDistance_ChooseTheHits(int mask, float maxDistance, string expected)
    {
        Stack();

        var all = string.Join(",", Physics.RaycastAll(Down, maxDistance, mask).Select(h => h.collider!.name));
        var hitNearest = Physics.Raycast(Down, out var nearest, maxDistance, mask);

        Assert.Equal(expected, all);
        Assert.Equal(expected.Length > 0, hitNearest);
        if (hitNearest) Assert.Equal(expected.Split(',')[0], nearest.collider!.name);
    }

    [Fact]
    public void Triggers_AreHitUnlessQueriesSkipThem()
    {
        Stack();
        Box("zone", new Vector3(0, 6, 0), Vector3.One, trigger: true);

        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Equal("zone", hit.collider!.name);

        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(Down, out hit));
        Assert.Equal("high", hit.collider!.name);
        Assert.DoesNotContain(Physics.RaycastAll(Down), h => h.collider!.isTrigger);
    }

    [Fact]
    public void MovedStaticCollider_IsHitWhereItIsAfterTheNextStep()
    {
        var box = Box("box", Vector3.Zero, Vector3.One);
        Physics.OptimizeBroadPhase();
        Assert.True(Physics.Raycast(Down, out _));

        box.transform.position = new Vector3(5, 0, 0);
        Steps(1);

        Assert.False(Physics.Raycast(Down, out _));
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);

        // Without waiting for a step: moved and stretched at once.
        box.transform.position = new Vector3(-5, 0, 0);
        box.transform.localScale = new Vector3(1, 3, 1);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal(8.5f, hit.distance, 3);
    }

    /// <summary>
    /// A static collider that slides a little every step stays filed under a grown box for many steps at a time:
    /// rays and a still trigger must meet it where it is on every step, and not where it was.
    /// </summary>
    [Fact]
    public void SlowlySlidingStaticCollider_IsMetWhereItIs_OnEveryStep()
    {
        var slider = Box("slider", Vector3.Zero, new Vector3(1, 1, 1));
        var probe = Box("probe", new Vector3(3, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        Body(probe, kinematic: true);
        var log = probe.AddComponent<ContactLog>();
        Physics.OptimizeBroadPhase();
        for (var step = 1; step <= 300; step++)
        {
            slider.transform.position = new Vector3(step * 0.013f, 0, 0);
            Steps(1);
            var x = step * 0.013f;
            Assert.True(Physics.Raycast(new Vector3(x + 0.45f, 10, 0.3f), -Vector3.UnitY, out var hit), "a ray just inside its leading edge at step " + step);
            Assert.Equal("slider", hit.collider!.name);
            Assert.True(Physics.Raycast(new Vector3(x - 0.45f, 10, -0.3f), -Vector3.UnitY, out _), "a ray just inside its trailing edge at step " + step);
            Assert.False(Physics.Raycast(new Vector3(x - 0.55f, 10, 0.3f), -Vector3.UnitY, out _), "a ray just behind its trailing edge at step " + step);
            // The leading face (x + 0.5) reaches the probe's near face (2.9) at x = 2.4.
            if (x + 0.5f < 2.9f - 0.02f) Assert.Empty(log.Calls);
            if (x + 0.5f > 2.9f + 0.02f) Assert.Equal(1, log.Enters("slider"));
        }
        Assert.Equal(["Enter:slider", "Exit:slider"], log.Calls);
    }

    public enum Shape
    {
        ScaledBox,
        ScaledSphere,
        CapsuleAlongX,
        CapsuleAlongZ,
        OffsetCentre,
        ScaledOffsetCentre,
    }

    /// <summary>Each shape at the origin; a ray along −X from x = 10 meets it at 10 − (its reach along +X).</summary>
    [Theory]
    [InlineData(Shape.ScaledBox, 1f)]
    [InlineData(Shape.ScaledSphere, 1.5f)]
    [InlineData(Shape.CapsuleAlongX, 1.5f)]
    [InlineData(Shape.CapsuleAlongZ, 0.5f)]
    [InlineData(Shape.OffsetCentre, 2.5f)]
    [InlineData(Shape.ScaledOffsetCentre, 3f)]
    public void Shapes_HaveTheirSizeScaleAndDirection(Shape shape, float reach)
    {
        var o = new SceneObject("shape");
        switch (shape)
        {
            case Shape.ScaledBox:
                o.transform.localScale = new Vector3(2, 1, 1);
                o.AddComponent<BoxCollider>();
                break;
            case Shape.ScaledSphere:
                o.transform.localScale = new Vector3(1, 3, 1);
                o.AddComponent<SphereCollider>();
                break;
            case Shape.CapsuleAlongX:
                var x = o.AddComponent<CapsuleCollider>();
                x.height = 3;
                x.direction = 0;
                break;
            case Shape.CapsuleAlongZ:
                var z = o.AddComponent<CapsuleCollider>();
                z.height = 3;
                z.direction = 2;
                break;
            case Shape.OffsetCentre:
                o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                var b = o.AddComponent<BoxCollider>();
                b.center = new Vector3(0, 0, 2); // local +Z is world +X after a quarter turn about Y
                break;
            case Shape.ScaledOffsetCentre:
                o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                o.transform.localScale = new Vector3(1, 1, 2);
                o.AddComponent<BoxCollider>().center = new Vector3(0, 0, 1); // the centre scales too: 2 units out, 1 deep each way
                break;
        }

        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var hit));

        Assert.Equal(10f - reach, hit.distance, 3);
        var bounds = o.GetComponent<Collider>()!.bounds;
        Assert.Equal(reach, bounds.max.X, 3);
    }

    /// <summary>A capsule of radius 0.5 and height 4 under a non-uniform scale: rays from +X, +Y and +Z meet it at 10 − its reach.</summary>
    [Theory]
    [InlineData(0, 2f, 3f, 1f, 4f, 1.5f, 1.5f)]
    [InlineData(1, 1f, 2f, 3f, 1.5f, 4f, 1.5f)]
    [InlineData(2, 3f, 1f, 2f, 1.5f, 1.5f, 4f)]
    public void ScaledCapsule_TakesItsRadiusFromItsWidestCrossAxis(int direction, float sx, float sy, float sz, float reachX, float reachY, float reachZ)
    {
        var o = new SceneObject("capsule");
        o.transform.localScale = new Vector3(sx, sy, sz);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.height = 4;
        capsule.direction = direction;
        var reach = new Vector3(reachX, reachY, reachZ);

        for (var axis = 0; axis < 3; axis++)
        {
            var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            Assert.True(Physics.Raycast(dir * 10f, -dir, out var hit));
            Assert.Equal(10f - Vector3.Dot(reach, dir), hit.distance, 3);
        }
        Assert.True(Vector3.Distance(reach, capsule.bounds.max) < 1e-4f, "bounds " + capsule.bounds);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.direction = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.direction = -1);
        Assert.Equal(direction, capsule.direction);
    }

    public enum Move
    {
        KinematicMovePosition,
        KinematicMoveRotation,
        KinematicTransform,
        DynamicMovePosition,
        DynamicTransform,
        ChildMovedUnderABody,
        ChildNudgedUnderABody,
        ChildTurnedUnderABody,
    }

    /// <summary>A bar 4 long along X at the origin is moved to x = 3 or turned 45 degrees about Y; after one step rays meet it there only.</summary>
    [Theory]
    [InlineData(Move.KinematicMovePosition)]
    [InlineData(Move.KinematicMoveRotation)]
    [InlineData(Move.KinematicTransform)]
    [InlineData(Move.DynamicMovePosition)]
    [InlineData(Move.DynamicTransform)]
    [InlineData(Move.ChildMovedUnderABody)]
    [InlineData(Move.ChildNudgedUnderABody)] // half a unit: a move well under the size of the body
    [InlineData(Move.ChildTurnedUnderABody)]
    public void MovedBody_IsHitWhereItIsAfterTheNextStep(Move move)
    {
        var child = move is Move.ChildMovedUnderABody or Move.ChildNudgedUnderABody or Move.ChildTurnedUnderABody;
        var holder = new SceneObject("holder");
        var bar = Box("bar", Vector3.Zero, new Vector3(4, 0.2f, 0.2f), parent: holder.transform);
        var rb = Body(child ? holder : bar, kinematic: move is not (Move.DynamicMovePosition or Move.DynamicTransform));
        rb.useGravity = false;
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(1.5f, 10, 0), -Vector3.UnitY, out _));

        var to = new Vector3(3, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f); // its +X end goes to (1, 0, -1) · √2
        switch (move)
        {
            case Move.KinematicMovePosition or Move.DynamicMovePosition: rb.MovePosition(to); break;
            case Move.KinematicMoveRotation: rb.MoveRotation(turn); break;
            case Move.KinematicTransform or Move.DynamicTransform: bar.transform.position = to; break;
            case Move.ChildMovedUnderABody: bar.transform.localPosition = to; break;
            case Move.ChildNudgedUnderABody: bar.transform.localPosition = new Vector3(0.5f, 0, 0); break;
            case Move.ChildTurnedUnderABody: bar.transform.localRotation = turn; break;
        }
        Steps(1);

        var turned = move is Move.KinematicMoveRotation or Move.ChildTurnedUnderABody;
        var nudged = move == Move.ChildNudgedUnderABody;
        var there = turned ? new Vector3(1, 10, -1) : nudged ? new Vector3(2.3f, 10, 0) : new Vector3(4.5f, 10, 0);
        Assert.True(Physics.Raycast(there, -Vector3.UnitY, out var hit), move + ": the bar is met where it went");
        Assert.Equal("bar", hit.collider!.name);
        Assert.Equal(9.9f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(turned ? 1.5f : nudged ? -1.8f : -1.5f, 10, 0), -Vector3.UnitY, out _), move + ": and not where it was");
    }

    /// <summary>Three static boxes and one on a body; the one named is switched off, then all are moved up by 1.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SwitchedOffCollider_IsOutOfTheWorld_AndTheOthersStillFollowTheirTransforms(int off)
    {
        var boxes = new SceneObject[4];
        for (var i = 0; i < 4; i++) boxes[i] = Box("box" + i, new Vector3(i * 3, 0, 0), Vector3.One);
        var holder = new SceneObject("holder");
        holder.transform.position = new Vector3(9, 0, 0);
        boxes[3].transform.SetParent(holder.transform, false);
        boxes[3].transform.localPosition = Vector3.Zero;
        Body(holder, kinematic: true);
        Steps(1);

        boxes[off].GetComponent<BoxCollider>()!.enabled = false;
        foreach (var b in boxes) b.transform.position += Vector3.UnitY;
        Steps(1);

        for (var i = 0; i < 4; i++)
        {
            var met = Physics.Raycast(new Vector3(i * 3, 10, 0), -Vector3.UnitY, out var hit);
            if (i == off)
            {
                Assert.False(met, "box" + i + " is switched off");
                continue;
            }
            Assert.True(met && hit.collider!.name == "box" + i, "box" + i + " is met");
            Assert.Equal(8.5f, hit.distance, 3);
        }
        Assert.Empty(Host.Messages(LogType.Exception));
    }
}
