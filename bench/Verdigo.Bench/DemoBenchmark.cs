using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// A frame of the demo scene run headless (everything but the GPU: physics, triggers, tweens, effects, UI),
/// against an empty frame, and the bytes it allocates once warm.
/// </summary>
public sealed class DemoBenchmark : IBenchmark
{
    private const int FramesPerSample = 120;

    public string Name => "demo";

    public void Run(BenchReport report)
    {
        static double Sample(HeadlessOptions options, double warm)
        {
            using var host = new HeadlessHost(options);
            host.Step(warm);
            return Measure.SecondsPerCall(host.Frame, FramesPerSample, 1);
        }
        var frames = Measure.Rounds(() => Sample(new HeadlessOptions { BuildScene = DemoScene.Build }, 2), () => Sample(new HeadlessOptions(), 1));
        report.Ratio("demo frame", frames, "empty frame");
        report.Goal("demo frame as a share of the 16.67 ms budget", frames.Subject / (1 / 60.0), "", 0.1);
        using (var host = new HeadlessHost(new HeadlessOptions { BuildScene = DemoScene.Build }))
        {
            host.Step(2);

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++) host.Frame();
            report.Goal("allocated in steady demo frames", (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0, "bytes per frame", 0);
        }
    }
}
