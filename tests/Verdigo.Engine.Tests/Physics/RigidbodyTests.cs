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
    }

    [Fact]
    public void AddTorque_SpinsADynamicBody_AndAKinematicOneIgnoresForces()
    {
        var spinner = Crate(Vector3.Zero);
        spinner.useGravity = false;
        spinner.AddTorque(new Vector3(0, 3, 0));
        Steps(1);
        Assert.True(spinner.angularVelocity.Y > 0.1f, "a torque about +Y spins about +Y: " + spinner.angularVelocity);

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

    [Fact]
    public void KinematicVelocity_DriftsTheBody()
    {
        var rb = Body(Box("drifter", Vector3.Zero, Vector3.One), kinematic: true);
        rb.velocity = new Vector3(0, 0, 3);
        rb.angularVelocity = new Vector3(0, MathF.PI, 0);

        Steps(50);

        Assert.Equal(3f, rb.transform.position.Z, 2);
        Assert.Equal(180f, rb.transform.eulerAngles.Y, 0);
    }

    [Fact]
    public void ColliderOwnership_FollowsTheBodyAddedOrRemovedAfterIt()
    {
        var o = Box("o", new Vector3(0, 5, 0), Vector3.One);
        var collider = o.GetComponent<BoxCollider>()!;
        Assert.Null(collider.attachedRigidbody);

        var rb = Body(o, kinematic: false);
        Assert.Equal(rb, collider.attachedRigidbody);
        Steps(10);
        Assert.True(o.transform.position.Y < 5f, "the collider's object falls with its new body");

        SceneObject.Destroy(rb);
        Frame();
        Assert.Null(collider.attachedRigidbody);
        var y = o.transform.position.Y;
        Steps(10);
        Assert.Equal(y, o.transform.position.Y);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit) && hit.collider == collider, "the collider stays in the world as a static one");
    }

    [Fact]
    public void ResizedCollider_IsRebuilt()
    {
        var box = Box("box", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
        box.size = new Vector3(1, 4, 1);
        box.center = new Vector3(0, 1, 0);

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));

        Assert.Equal(7f, hit.distance, 3);
    }

    private static bool PhysicsMathNear(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;
}
