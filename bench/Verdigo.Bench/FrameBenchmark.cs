using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>One headless frame with 2,000 live components doing trivial work, against the same frame with none.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Components = 2000;
    private const int FramesPerSample = 200;

    public string Name => "frame";

    public void Run(BenchReport report)
    {
        var frames = Measure.Rounds(() => MeasureFrames(Components), () => MeasureFrames(0));
        report.Ratio("frame with " + Components + " components", frames, "empty frame");
        report.Value("cost per component", (frames.Subject - frames.Reference) / Components * 1e9, "ns per frame");
        report.Goal("allocated in steady frames with " + Components + " components", BytesPerFrame(Components), "bytes per frame", 0);
    }

    /// <summary>Bytes allocated per frame once the scene is warm, over 600 frames.</summary>
    private static double BytesPerFrame(int count)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < count; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        for (var i = 0; i < 60; i++) host.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) host.Frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
    }

    /// <summary>Seconds per frame with <paramref name="count"/> components on as many objects: one round, in a scene of its own.</summary>
    private static double MeasureFrames(int count)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < count; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        for (var i = 0; i < 20; i++) host.Frame();
        return Measure.SecondsPerCall(host.Frame, FramesPerSample, 1);
    }

    /// <summary>Trivial per-frame and per-step work, as a small gameplay component has.</summary>
    private sealed class Spinner : Component
    {
        private float _angle;
        private int _steps;

        protected override void Update() => _angle += Time.deltaTime * 90f;

        protected override void FixedUpdate() => _steps++;
    }
}
