using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

[Collection("Engine")]
public sealed class RigidbodyTests : PhysicsFixture
{
    private static SceneObject Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    private static Rigidbody Crate(Vector3 position, Transform? parent = null)
    {
        var crate = Box("crate", position, Vector3.One, parent: parent);
        return Body(crate, kinematic: false);
    }

    [Fact]
    public void FreeFall_FollowsGravityUndamped()
    {
        var rb = Crate(new Vector3(0, 10, 0));

        Steps(50); // 1 s

        // Undamped: v = g t and a drop of g t² / 2 = 4.9, less one step: Jitter2 moves a new body from its second step on.
        Assert.InRange(rb.velocity.Y, -9.82f, -9.55f);
        Assert.InRange(rb.transform.position.Y, 10f - 5.0f, 10f - 4.7f);
        Assert.Equal(Vector3.Zero, Physics.gravity - new Vector3(0, -9.81f, 0));
    }

    [Fact]
    public void DynamicBox_LandsAndRestsOnTheGround()
    {
        Ground();
        var rb = Crate(new Vector3(0, 3, 0));

        Steps(150); // 3 s: long enough to fall, settle and rest

        Assert.Equal(0.5f, rb.transform.position.Y, 1);
        Assert.InRange(rb.velocity.Length(), 0f, 0.05f);
        Assert.True(PhysicsMathNear(rb.transform.rotation, Quaternion.Identity), "a box dropped flat lands flat: " + rb.transform.rotation);
    }

    [Fact]
    public void CompoundOfChildShapes_LandsWithItsOriginWhereTheShapesPutIt()
    {
        Ground();
        var root = new SceneObject("root");
        root.transform.position = new Vector3(2, 3, 0);
        Box("foot", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1), parent: root.transform);
        Box("hat", new Vector3(0, 1.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root.transform);
        var rb = Body(root, kinematic: false);

        Steps(150);

        Assert.Equal(0f, root.transform.position.Y, 1);
        Assert.Equal(2f, root.transform.position.X, 1);
        Assert.Equal(1.25f, root.transform.Find("hat")!.position.Y, 1);
        Assert.Equal(2, rb.GetComponentsInChildren<Collider>().Count(c => c.attachedRigidbody == rb));
    }

    [Fact]
    public void SwitchingToKinematic_StopsTheBody_AndBackToDynamicItFallsAgain()
    {
        var rb = Crate(new Vector3(0, 10, 0));
        Steps(25);
        Assert.True(rb.velocity.Y < -2f);

        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        rb.isKinematic = true;
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        var held = rb.transform.position;
        Steps(25);
        Assert.Equal(held, rb.transform.position);

        rb.isKinematic = false;
        Steps(25);
        Assert.True(rb.transform.position.Y < held.Y - 0.9f, "a body made dynamic again falls: it is at " + rb.transform.position.Y);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse); // a unit cube of 1 kg: inertia 1/6
        Assert.Equal(6f, rb.angularVelocity.Y, 2);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.1f)] // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void AddForce_ChangesTheVelocityByItsMode(ForceMode mode, float atOnce, float afterOneStep)
    {
        var rb = Crate(Vector3.Zero);
        rb.useGravity = false;
        rb.mass = 2;

        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(atOnce, rb.velocity.X, 4);
        Steps(1);
        Assert.Equal(afterOneStep, rb.velocity.X, 4);
        Assert.True(rb.velocity.Y == 0f, "gravity turned off after the body joined the world stays off: " + rb.velocity);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0);
    }

    /// <summary>A unit cube of 2 kg: its inertia about Y is 2 (1² + 1²) / 12 = 1/3, so a torque of 1 turns it at 3 rad/s².</summary>
    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.18f, true)] // 3 N·m for one 0.02 s step
    [InlineData(ForceMode.Force, 0f, 0.18f, false)]
    [InlineData(ForceMode.Acceleration, 0f, 0.06f, true)]
    [InlineData(ForceMode.Impulse, 9f, 9f, true)]
    [InlineData(ForceMode.Impulse, 9f, 9f, false)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f, true)]
    public void AddTorque_ChangesTheSpinByItsMode_ThroughTheBodysInertia(ForceMode mode, float atOnce, float afterOneStep, bool builtBeforeTheMass)
    {
        var rb = Crate(Vector3.Zero);
        rb.useGravity = false;
        if (builtBeforeTheMass) Steps(1); // the shapes are built with 1 kg, then the mass changes
        rb.mass = 2;

        rb.AddTorque(new Vector3(0, 3, 0), mode);
        Assert.Equal(atOnce, rb.angularVelocity.Y, 3);
        Steps(1);
        Assert.Equal(afterOneStep, rb.angularVelocity.Y, 3);
        Assert.Equal(afterOneStep * 0.02f * 180f / MathF.PI, rb.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void AKinematicBody_IgnoresForces()
    {
        var still = Body(Box("still", new Vector3(5, 0, 0), Vector3.One), kinematic: true);
        still.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        still.AddTorque(new Vector3(0, 100, 0), ForceMode.Impulse);
        Steps(5);
        Assert.Equal(new Vector3(5, 0, 0), still.transform.position);
        Assert.Equal(Quaternion.Identity, still.transform.rotation);
    }

    [Fact]
    public void DynamicChildBody_WritesItsWorldPoseThroughItsParent()
    {
        Ground();
        var holder = new SceneObject("holder");
        holder.transform.position = new Vector3(10, 0, 0);
        holder.transform.localScale = new Vector3(2, 2, 2);
        var rb = Crate(new Vector3(0, 1, 0), holder.transform); // world (10, 2, 0), a 2-unit box

        Steps(100);

        Assert.Equal(10f, rb.transform.position.X, 1);
        Assert.Equal(1f, rb.transform.position.Y, 1);
        Assert.Equal(0.5f, rb.transform.localPosition.Y, 1);
    }

    [Fact]
    public void KinematicMoves_TakeEffectAtTheStep_AndPushDynamicBodies()
    {
        Ground();
        var pusher = Body(Box("pusher", new Vector3(-3, 0.5f, 0), Vector3.One), kinematic: true);
        var crate = Crate(new Vector3(0, 0.5f, 0));
        Steps(10); // let the crate settle

        pusher.MovePosition(new Vector3(-2.9f, 0.5f, 0));
        Assert.Equal(-3f, pusher.transform.position.X);
        Steps(1);
        Assert.Equal(-2.9f, pusher.transform.position.X, 4);

        var drive = pusher.sceneObject.AddComponent<Mover>();
        drive.Velocity = new Vector3(2, 0, 0);
        Steps(100); // 2 s at 2 u/s: the pusher reaches x = 1.1, so the crate is pushed to about 2.1

        Assert.Equal(1.1f, pusher.transform.position.X, 2);
        Assert.InRange(crate.transform.position.X, 1.9f, 2.4f);
    }

    [Theory]
    [InlineData(3f, 0f, 3f, 0f)]
    [InlineData(0f, MathF.PI, 0f, 180f)]
    [InlineData(3f, MathF.PI, 3f, 180f)]
    public void KinematicVelocity_DriftsTheBody(float speed, float spin, float z, float yaw)
    {
        var rb = Body(Box("drifter", Vector3.Zero, Vector3.One), kinematic: true);
        var rider = Box("rider", new Vector3(1, 0, 0), Vector3.One, parent: rb.transform);
        Body(rider, kinematic: true);
        rb.velocity = new Vector3(0, 0, speed);
        rb.angularVelocity = new Vector3(0, spin, 0);

        Steps(50);

        Assert.Equal(z, rb.transform.position.Z, 2);
        Assert.Equal(yaw, rb.transform.eulerAngles.Y, 0);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), rider.transform.localPosition) < 1e-4f, "a child body rides along: " + rider.transform.localPosition);
        Assert.Equal(new Vector3(0, 0, speed), rb.velocity);
        Assert.Equal(new Vector3(0, spin, 0), rb.angularVelocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyDisabledAndEnabledAgain_KeepsItsKindAndItsSpeed(bool kinematic)
    {
        var o = Box("body", new Vector3(0, 10, 0), Vector3.One);
        var rb = Body(o, kinematic);
        Steps(25);
        var speed = rb.velocity;

        o.SetActive(false);
        Frame();
        o.SetActive(true);
        Assert.Equal(speed, rb.velocity);
        Steps(25);

        if (kinematic)
        {
            Assert.Equal(new Vector3(0, 10, 0), o.transform.position);
        }
        else
        {
            Assert.InRange(rb.velocity.Y, -9.82f, -9.3f); // half a second more of the same fall (less the step a new body waits)
        }
        Assert.Empty(Host.Messages(LogType.Exception));
    }

    public enum Wake
    {
        Force,
        Velocity,
        GroundMovedAway,
        GroundTilted,
    }

    [Theory]
    [InlineData(Wake.Force)]
    [InlineData(Wake.Velocity)]
    [InlineData(Wake.GroundMovedAway)]
    [InlineData(Wake.GroundTilted)]
    public void ARestingBody_WakesWhenPushed_OrWhenItsGroundLeaves(Wake wake)
    {
        var ground = Ground();
        var rb = Crate(new Vector3(0, 0.5f, 0));
        Steps(200);
        Assert.True(rb.IsSleeping(), "a crate at rest for 4 s sleeps");

        switch (wake)
        {
            case Wake.Force:
                rb.AddForce(new Vector3(0, 500, 0));
                break;
            case Wake.Velocity:
                rb.velocity = new Vector3(0, 5, 0);
                break;
            case Wake.GroundMovedAway:
                ground.transform.position = new Vector3(0, -20, 0);
                break;
            case Wake.GroundTilted: // turned only, about the crate: its high side lifts the crate
                ground.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                break;
        }
        Steps(25);

        Assert.False(rb.IsSleeping());
        if (wake == Wake.GroundMovedAway) Assert.True(rb.transform.position.Y < 0, "the crate falls once its ground is gone: " + rb.transform.position.Y);
        else if (wake == Wake.GroundTilted) Assert.True(MathF.Abs(rb.transform.position.X) > 0.2f, "the crate slides off the tilted ground's top: " + rb.transform.position);
        else Assert.True(rb.transform.position.Y > 0.8f, "the crate rises: " + rb.transform.position.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ColliderOwnership_FollowsTheBodyAddedOrRemovedAfterIt(bool destroyed)
    {
        var o = Box("o", new Vector3(0, 5, 0), Vector3.One);
        var collider = o.GetComponent<BoxCollider>()!;
        Assert.Null(collider.attachedRigidbody);

        var rb = Body(o, kinematic: false);
        Assert.Equal(rb, collider.attachedRigidbody);
        Steps(10);
        Assert.True(o.transform.position.Y < 5f, "the collider's object falls with its new body");

        if (destroyed) SceneObject.Destroy(rb);
        else rb.enabled = false;
        Frame();
        Assert.Null(collider.attachedRigidbody);
        var y = o.transform.position.Y;
        var other = Crate(new Vector3(10, 5, 0));
        Steps(10);
        Assert.Equal(y, o.transform.position.Y);
        Assert.True(other.transform.position.Y < 5f, "the world still steps the other bodies");
        Assert.Empty(Host.Messages(LogType.Exception));
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit) && hit.collider == collider, "the collider stays in the world as a static one");
    }

    public enum Resize
    {
        BoxSize,
        BoxCentre,
        SphereRadius,
        CapsuleRadius,
        CapsuleHeight,
        CapsuleDirection,
    }

    /// <summary>A collider already in the world is changed; a ray down from y = 10 meets its new top.</summary>
    [Theory]
    [InlineData(Resize.BoxSize, 8f)]
    [InlineData(Resize.BoxCentre, 8.5f)]
    [InlineData(Resize.SphereRadius, 8f)]
    [InlineData(Resize.CapsuleRadius, 8.5f)] // 1 radius at each end of a 3-unit capsule: its top is still at 1.5 ...
    [InlineData(Resize.CapsuleHeight, 7f)]
    [InlineData(Resize.CapsuleDirection, 9.5f)]
    public void ChangedCollider_IsRebuilt(Resize change, float distance)
    {
        var o = new SceneObject("shape");
        Collider c = change switch
        {
            Resize.BoxSize or Resize.BoxCentre => o.AddComponent<BoxCollider>(),
            Resize.SphereRadius => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        if (c is CapsuleCollider capsule) capsule.height = 3;
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var before));
        var built = before.distance;

        switch (c)
        {
            case BoxCollider box when change == Resize.BoxSize: box.size = new Vector3(1, 4, 1); break;
            case BoxCollider box: box.center = new Vector3(0, 1, 0); break;
            case SphereCollider sphere: sphere.radius = 2; break;
            case CapsuleCollider cap when change == Resize.CapsuleRadius: cap.radius = 1; break;
            case CapsuleCollider cap when change == Resize.CapsuleHeight: cap.height = 6; break;
            case CapsuleCollider cap: cap.direction = 0; break;
        }

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(distance, hit.distance, 3);
        Assert.True(change == Resize.CapsuleRadius || hit.distance != built, "the change moves the top");
        if (change == Resize.CapsuleRadius) Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var side) && MathF.Abs(side.distance - 9f) < 1e-3f, "... but it is twice as wide");
    }

    private static bool PhysicsMathNear(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;
}
