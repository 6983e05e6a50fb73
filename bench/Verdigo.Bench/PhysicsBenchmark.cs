using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// One physics step of a level: 2,000 static obstacles, 200 turning ones (static colliders whose transforms
/// turn every step) and a kinematic swing with two trigger sides running through them, against one step of
/// the swing alone. The two scenes cannot share one world, so they are measured in turn, the reference on
/// both sides of the subject.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int StaticCount = 2000;
    private const int TurningCount = 200;
    private const int StepsPerSample = 200;
    private const float CourseLength = 400f;

    private static Action? _turnOnly;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        static double Sample(int statics, int turning) => Measure.SecondsPerCall(BuildScene(statics, turning), StepsPerSample, 1);
        var level = Measure.Rounds(() => Sample(StaticCount, TurningCount), () => Sample(0, 0));
        var still = Measure.Rounds(() => Sample(StaticCount, 0), () => Sample(0, 0));
        var (full, reference) = level;
        var statics = still.Subject;

        report.Ratio("step, 2,000 static + 200 turning obstacles + swing", level, "swing alone");
        report.Value("step, swing alone", reference * 1e6, "µs");
        report.Value("step, full level", full * 1e6, "µs");
        report.Value("per obstacle (full level)", (full - reference) * 1e6 / (StaticCount + TurningCount), "µs");
        report.Value("per turning obstacle", (full - statics) * 1e6 / TurningCount, "µs", "its transform turned and its body placed again");
        report.Value("per still obstacle", (statics - reference) * 1e6 / StaticCount, "µs");
        BuildScene(0, TurningCount);
        var turnOnly = Measure.SecondsPerCall(_turnOnly!, StepsPerSample, 9);
        report.Value("of which turning the transforms (game side)", turnOnly * 1e6 / TurningCount, "µs", "per turning obstacle");

        var step = BuildScene(StaticCount, TurningCount);
        for (var i = 0; i < 500; i++) step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) step();
        report.Value("allocated per step (full level)", (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0, "bytes");

        var down = new Ray(new Vector3(0.3f, 10, 200.1f), -Vector3.UnitY);
        double Cast(bool optimise)
        {
            BuildScene(StaticCount, TurningCount, optimise)();
            return Measure.SecondsPerCall(() => Physics.Raycast(down, out _), 2000, 1);
        }
        var casts = Measure.Rounds(() => Cast(true), () => Cast(false));
        report.Ratio("nearest ray cast after OptimizeBroadPhase", casts, "before");
        report.Value("nearest ray cast, optimised", casts.Subject * 1e6, "µs");

        StaticState.ResetAll();
    }

    /// <summary>Builds a fresh scene and returns one step of it: the swing's move, the rotators' turn, the physics step.</summary>
    private static Action BuildScene(int statics, int turning, bool optimise = true)
    {
        StaticState.ResetAll();
        var random = new Random(7);
        for (var i = 0; i < statics; i++)
        {
            var o = new SceneObject("obstacle" + i);
            o.transform.position = new Vector3(random.NextSingle() * 10 - 5, 0, random.NextSingle() * CourseLength);
            o.transform.localEulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
            o.AddComponent<BoxCollider>().size = new Vector3(0.2f + random.NextSingle(), 1, 0.2f);
        }
        var rotators = new Transform[turning];
        for (var i = 0; i < turning; i++)
        {
            var pivot = new SceneObject("rotator" + i);
            pivot.transform.position = new Vector3(random.NextSingle() * 10 - 5, 0, random.NextSingle() * CourseLength);
            var arm = new SceneObject("arm" + i);
            arm.transform.SetParent(pivot.transform, false);
            arm.transform.localPosition = new Vector3(1, 0, 0);
            arm.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 0.2f);
            rotators[i] = pivot.transform;
        }

        var swing = new SceneObject("swing");
        var rb = swing.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var side = new SceneObject("side");
            side.transform.SetParent(swing.transform, false);
            side.transform.localPosition = new Vector3(x, 0, 0);
            var c = side.AddComponent<BoxCollider>();
            c.size = new Vector3(0.5f, 0.5f, 0.3f);
            c.isTrigger = true;
        }
        PhysicsWorld.Step(Time.FixedStep);
        if (optimise) Physics.OptimizeBroadPhase();

        var turn = new Vector3(0, 3, 0);
        _turnOnly = () =>
        {
            foreach (var r in rotators) r.localEulerAngles += turn;
        };
        var ahead = new Vector3(0, 0, 0.2f);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        return () =>
        {
            // Back to the start line at the end of the course: a jump, as a restart is.
            var next = swing.transform.position.Z > CourseLength ? Vector3.Zero : rb.position + ahead;
            rb.MovePosition(next);
            rb.MoveRotation(yaw * rb.rotation);
            foreach (var r in rotators) r.localEulerAngles += turn;
            PhysicsWorld.Step(Time.FixedStep);
        };
    }
}
