using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The UI kit where a player sees it: frames of the game scene while the winner panel's burst of stars plays,
/// against the same scene without the panel, and a counting number against a label that holds still. Reports
/// the bytes such frames allocate (goal 0) beside the time ratio.
/// </summary>
public sealed class UiKitBenchmark : IBenchmark
{
    private const int ReferenceFrames = 60;
    private const int CountFrames = 600;

    public string Name => "uikit";

    public void Run(BenchReport report)
    {
        using (var host = ReadyGame())
        {
            // Warm: a first panel plays out whole, so its code is compiled and its textures cached.
            UIWinner.Make(() => { });
            Frames(host, 300);
            var reference = BytesPerFrame(host, ReferenceFrames);

            // Frame by frame through one panel's burst: the stars launch while the panel slides in, and fly and
            // land while it rests. The frame it changes state into its wait is counted on its own.
            var panel = UIWinner.Make(() => { })!;
            host.Frame();
            long burstBytes = 0, settleBytes = 0;
            var burstFrames = 0;
            while (panel.burst!.isActive)
            {
                var wasState = panel.state;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (panel.state != wasState) settleBytes += bytes;
                else
                {
                    burstBytes += bytes;
                    burstFrames++;
                }
            }
            Assert(burstFrames > 60, "the burst played over its frames");
            Frames(host, 300);

            // A fresh panel each round, timed over 40 frames of its burst, against 40 frames without one.
            var timing = Measure.Rounds(() =>
            {
                UIWinner.Make(() => { });
                Frames(host, 5);
                var t = Timed(host, 40);
                Frames(host, 300);
                return t;
            }, () => Timed(host, 40));
            report.Ratio("game frame with the winner panel's burst playing", timing, "game frame without it");
            report.Goal("allocated per frame while the burst plays", burstBytes / (double)burstFrames - reference, "bytes per frame", 0,
                "over " + burstFrames + " frames; the game frame itself allocates " + reference.ToString("0") +
                "; the panel's one change of state into its wait allocates " + settleBytes + " bytes in its frame");
        }

        using (var host = new HeadlessHost())
        {
            var canvas = new SceneObject("Canvas", new RectTransform());
            canvas.AddComponent<Canvas>();
            var still = Label(canvas.transform, "Still");
            still.text = "1,234";
            var label = Label(canvas.transform, "Count");
            var text = label.sceneObject.AddComponent<TextTween>();
            text._duration = CountFrames / 60f * 2;
            host.Frame();
            text.setValue(0f);
            text.setValue(1_000_000f);
            Frames(host, 60);
            var counting = BytesPerFrame(host, CountFrames);
            Assert(label.text != "1,000,000", "the number still counts");
            text.setValue(5f, TextTween.AnimationMode.Never);
            Frames(host, 1000);
            var idle = BytesPerFrame(host, CountFrames);
            // Each round counts afresh from 0, timed over 100 frames, against 100 frames of it standing still.
            var timing2 = Measure.Rounds(() =>
            {
                text.setValue(0f, TextTween.AnimationMode.Never);
                var count = text.setValue(1_000_000f);
                host.Frame();
                var t = Timed(host, 100);
                count?.Kill();
                text.setValue(5f, TextTween.AnimationMode.Never);
                return t;
            }, () => Timed(host, 100));
            report.Ratio("frame with a number counting", timing2, "frame with it still");
            report.Goal("allocated per frame while a number counts", counting - idle, "bytes per frame", 0,
                "a label keeps one text of each length it has shown");
        }
    }

    /// <summary>The game scene once start-up is over, outside the consent region so that no prompt shows.</summary>
    private static HeadlessHost ReadyGame()
    {
        var host = GameScene.Headless(new HeadlessOptions { TimeZoneBaseOffset = TimeSpan.FromHours(5) });
        for (var i = 0; i < 600 && !Game.Ready; i++) host.Frame();
        Frames(host, 120);
        return host;
    }

    private static Label Label(Transform parent, string name)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(0.5f), new Vector2(600, 120));
        return rt.sceneObject.AddComponent<Label>();
    }

    private static void Frames(HeadlessHost host, int n)
    {
        for (var i = 0; i < n; i++) host.Frame();
    }

    private static double Timed(HeadlessHost host, int frames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Frames(host, frames);
        return clock.Elapsed.TotalSeconds / frames;
    }

    private static double BytesPerFrame(HeadlessHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(host, frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static void Assert(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException("Benchmark set-up failed: " + what);
    }
}
