using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

[Collection("Engine")]
public sealed class TriggerContactTests : PhysicsFixture
{
    public enum Pairing
    {
        KinematicTriggerVsStatic,
        KinematicTriggerVsKinematic,
        KinematicSolidVsStaticTrigger,
        DynamicTriggerVsStatic,
        TriggerVsTrigger,
    }

    private (SceneObject Mover, SceneObject Other) Build(Pairing pairing)
    {
        var moverTrigger = pairing != Pairing.KinematicSolidVsStaticTrigger;
        var otherTrigger = pairing is Pairing.KinematicSolidVsStaticTrigger or Pairing.TriggerVsTrigger;
        var mover = Box("mover", new Vector3(0, 0, -3), Vector3.One, moverTrigger);
        var rb = Body(mover, kinematic: pairing != Pairing.DynamicTriggerVsStatic);
        rb.useGravity = false;
        mover.AddComponent<ContactLog>();
        mover.AddComponent<Mover>();
        var other = Box("other", Vector3.Zero, Vector3.One, otherTrigger);
        if (pairing == Pairing.KinematicTriggerVsKinematic) Body(other, kinematic: true);
        other.AddComponent<ContactLog>();
        return (mover, other);
    }

    [Theory]
    [InlineData(Pairing.KinematicTriggerVsStatic)]
    [InlineData(Pairing.KinematicTriggerVsKinematic)]
    [InlineData(Pairing.KinematicSolidVsStaticTrigger)]
    [InlineData(Pairing.DynamicTriggerVsStatic)]
    [InlineData(Pairing.TriggerVsTrigger)]
    public void PassingThrough_EntersOnceAndExits_AndEntersAgainOnTheWayBack(Pairing pairing)
    {
        var (mover, other) = Build(pairing);
        var move = mover.GetComponent<Mover>()!;
        var log = mover.GetComponent<ContactLog>()!;
        var otherLog = other.GetComponent<ContactLog>()!;

        move.Velocity = new Vector3(0, 0, 2);
        Steps(40); // 1.6 units on: still 0.4 short of touching
        Assert.Empty(log.Calls);
        Steps(20); // front face now past the other's near face
        Assert.Equal(["Enter:other"], log.Calls);
        Steps(40); // overlapping the whole time in between
        Assert.Equal(["Enter:other"], log.Calls);
        Steps(60); // well past
        Assert.Equal(["Enter:other", "Exit:other"], log.Calls);
        Assert.Equal(["Enter:mover", "Exit:mover"], otherLog.Calls);

        move.Velocity = new Vector3(0, 0, -2);
        Steps(160);
        Assert.Equal(2, log.Enters("other"));
        Assert.Equal(2, log.Exits("other"));
        Assert.Equal(2, otherLog.Enters("mover"));
    }

    [Fact]
    public void ContactOfAChildCollider_ReachesTheRigidBodyObjectToo()
    {
        var root = new SceneObject("root");
        root.transform.position = new Vector3(0, 0, -3);
        Body(root, kinematic: true);
        var rootLog = root.AddComponent<ContactLog>();
        var switchedOff = root.AddComponent<ContactLog>();
        switchedOff.enabled = false;
        root.AddComponent<Mover>().Velocity = new Vector3(0, 0, 5);
        var side = Box("side", new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, parent: root.transform);
        var sideLog = side.AddComponent<ContactLog>();
        Box("wall", Vector3.Zero, new Vector3(4, 4, 0.2f));

        Steps(60);

        Assert.Equal(1, sideLog.Enters("wall"));
        Assert.Equal(1, rootLog.Enters("wall"));
        Assert.Empty(switchedOff.Calls);
        Assert.Equal(root.GetComponent<Rigidbody>(), side.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void StaticColliders_NeverTouchEachOther()
    {
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
        var log = a.AddComponent<ContactLog>();
        Box("b", new Vector3(0.2f, 0, 0), Vector3.One);

        Steps(5);

        Assert.Empty(log.Calls);
    }

    [Fact]
    public void TurningStaticObstacle_SweepsIntoAStillTrigger_OncePerTurn()
    {
        var rotator = new SceneObject("rotator");
        rotator.AddComponent<Spinner>().DegreesPerStep = 9;
        Box("bar", new Vector3(2, 0, 0), new Vector3(4, 0.5f, 0.3f), parent: rotator.transform);
        var probe = Box("probe", new Vector3(0, 0, -2.5f), new Vector3(0.3f, 0.3f, 0.3f), trigger: true);
        Body(probe, kinematic: true);
        var log = probe.AddComponent<ContactLog>();

        Steps(40); // one whole turn
        Assert.Equal(["Enter:bar", "Exit:bar"], log.Calls);
        Steps(40);
        Assert.Equal(2, log.Enters("bar"));
    }

    [Fact]
    public void DestroyedCollider_GetsNoEnter_EvenWithinTheFrameOfItsDestruction()
    {
        var (mover, other) = Build(Pairing.KinematicTriggerVsStatic);
        var move = mover.GetComponent<Mover>()!;
        var log = mover.GetComponent<ContactLog>()!;
        move.Velocity = new Vector3(0, 0, 2);
        // At 2 u/s the faces meet during step 51; destruction is only queued then, to take effect at the end of the frame.
        move.OnStep = n =>
        {
            if (n == 51) SceneObject.Destroy(other);
        };

        Steps(100);
        move.Velocity = new Vector3(0, 0, -2);
        Steps(100);

        Assert.True(other.IsDestroyed);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void DisabledCollider_LeavesWithoutExit_AndEntersAgainWhenEnabled()
    {
        var (mover, other) = Build(Pairing.KinematicTriggerVsStatic);
        mover.transform.position = Vector3.Zero;
        var log = mover.GetComponent<ContactLog>()!;
        var bystanderLog = Box("bystander", new Vector3(0, 0.5f, 0), Vector3.One).AddComponent<ContactLog>();
        Steps(2);
        Assert.Equal(["Enter:other"], log.Calls.Where(c => c != "Enter:bystander"));

        other.SetActive(false);
        var hidden = Box("hidden", new Vector3(0, 2, 0), Vector3.One);
        hidden.SetActive(false);
        Steps(2);
        Assert.Equal(["Enter:other"], log.Calls.Where(c => c != "Enter:bystander"));
        var hits = Physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY).Select(h => h.collider!.name);
        Assert.Equal(["bystander", "mover"], hits); // neither the disabled collider nor one disabled before it was ever built

        other.SetActive(true);
        Steps(2);
        Assert.Equal(["Enter:other", "Enter:other"], log.Calls.Where(c => c != "Enter:bystander"));

        // Off and on again within one frame, between two steps: still a new contact.
        other.SetActive(false);
        other.SetActive(true);
        Steps(2);
        Assert.Equal(["Enter:other", "Enter:other", "Enter:other"], log.Calls.Where(c => c != "Enter:bystander"));
        Assert.Equal(["Enter:mover"], bystanderLog.Calls); // touched all along: the others' comings and goings do not touch it again
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Triggers_DoNotPushDynamicBodies(bool zoneFirst)
    {
        SceneObject? zone = zoneFirst ? Box("zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true) : null;
        var ball = new SceneObject("ball");
        ball.transform.position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        Body(ball, kinematic: false);
        zone ??= Box("zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();

        Steps(50); // a free fall of 1 s: 4.9 units, straight through the zone

        Assert.True(ball.transform.position.Y < -2f, "the ball falls through the trigger; it is at " + ball.transform.position.Y);
        Assert.Equal(["Enter:ball", "Exit:ball"], zoneLog.Calls);
    }

    [Fact]
    public void AFastSmallDynamicTrigger_MeetsAThinWall_BetweenTwoSteps()
    {
        var wall = Box("wall", Vector3.Zero, new Vector3(4, 4, 0.05f));
        var wallLog = wall.AddComponent<ContactLog>();
        var drop = new SceneObject("drop");
        drop.transform.position = new Vector3(0, 0, -3.15f);
        var sphere = drop.AddComponent<SphereCollider>();
        sphere.radius = 0.03f;
        sphere.isTrigger = true;
        Body(drop, kinematic: false).useGravity = false;
        drop.AddComponent<Mover>().Velocity = new Vector3(0, 0, 15);

        Steps(30); // 0.3 units a step: the drop is at z = -0.15 after one step and at 0.15 after the next, never on the wall

        Assert.True(drop.transform.position.Z > 3f, "the drop passes the wall: " + drop.transform.position.Z);
        Assert.Equal(["Enter:drop", "Exit:drop"], wallLog.Calls);
    }

    [Fact]
    public void AThinKinematicTriggerDriftingByItsVelocity_MeetsAThinWall_BetweenTwoSteps()
    {
        var wall = Box("wall", Vector3.Zero, new Vector3(4, 4, 0.05f));
        var wallLog = wall.AddComponent<ContactLog>();
        var drifter = Box("drifter", new Vector3(0, 0, -3.1f), new Vector3(1, 1, 0.05f), trigger: true);
        Body(drifter, kinematic: true).velocity = new Vector3(0, 0, 10); // 0.2 a step: at -0.1 after one step and 0.1 after the next

        Steps(40);

        Assert.Equal(["Enter:drifter", "Exit:drifter"], wallLog.Calls);
    }

    [Fact]
    public void AColliderDestroyedByTheOtherSidesEnter_GetsNoEnterItself()
    {
        var (mover, other) = Build(Pairing.KinematicTriggerVsStatic);
        var log = mover.GetComponent<ContactLog>()!;
        var otherLog = other.GetComponent<ContactLog>()!;
        log.OnEnter = _ => SceneObject.Destroy(other);
        mover.GetComponent<Mover>()!.Velocity = new Vector3(0, 0, 2);

        Steps(70);

        Assert.Equal(["Enter:other"], log.Calls);
        Assert.True(other.IsDestroyed);
        Assert.Empty(otherLog.Calls);
    }
}
