using System.Globalization;
using System.Text;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Bytes the main thread allocates per frame in each steady state a player sees, headless: the pre-level panel,
/// the HUD with its settings menu open, play (held and not), the collision panel and the winner panel; and the
/// bytes of one press and of one release. Goal 0 everywhere (a press may make the state its machine requires).
/// </summary>
public sealed class StatesBenchmark : IBenchmark
{
    private const int Frames = 300;
    private const int WallLevel = 9101;
    private const int FinishLevel = 9102;

    public string Name => "states";

    public void Run(BenchReport report)
    {
        var content = Content();
        try
        {
            using (var play = Start(WallLevel, content))
            {
                Bytes(report, "the pre-level panel", play);
                Tap(play, "tapSettings");
                play.Step(0.5);
                Bytes(report, "the HUD with its settings menu open", play);
                Tap(play, "tapSettingsOff");
                play.Step(0.5);
                Bytes(report, "the HUD, menu closed, pre-level panel", play);

                play.Press(0.5f, 0.5f);
                play.Frame();
                play.Release();
                play.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StateLevel, 3);
                play.Step(0.2);
                Bytes(report, "play, not held", play, frames: 30);
                PressAndRelease(report, play);
                play.Press(0.8f, 0.5f);
                play.Step(0.1);
                Bytes(report, "play, held on the right", play, frames: 30);
                play.Release();
                play.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StateOnHit, 10);
                play.Step(2.5);
                Bytes(report, "the collision panel", play);
            }
            using (var play = Start(FinishLevel, content))
            {
                play.Press(0.5f, 0.5f);
                play.Frame();
                play.Release();
                play.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StatePostLevel, 10);
                play.Step(2.5);
                Bytes(report, "the winner panel", play);
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    private static HeadlessHost Start(int level, string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-states-" + Guid.NewGuid().ToString("N"));
        var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dir]);
        var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: content));
        host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StatePreLevel, 10);
        GameWarmUp.UntilMusicPlays(host);
        // Past the panel's entrance.
        host.Step(1.5);
        return host;
    }

    private static void Tap(HeadlessHost host, string name)
    {
        var centre = InputScript.FindOnScreen(name) ?? throw new InvalidOperationException("states: nothing on screen is named " + name);
        host.Press(centre.X, centre.Y);
        host.Frame();
        host.Release();
        host.Frame();
    }

    private static void Bytes(BenchReport report, string what, HeadlessHost host, int frames = Frames)
    {
        host.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) host.Frame();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        report.Value("allocated per frame: " + what, bytes, "bytes", "goal 0: " + BenchReport.Verdict(bytes, 0, higherIsWorse: true));
    }

    /// <summary>The bytes of the frame of a press and of the frame of its release, in play, the median of nine.</summary>
    private static void PressAndRelease(BenchReport report, HeadlessHost host)
    {
        var presses = new List<double>();
        var releases = new List<double>();
        for (var i = 0; i < 9; i++)
        {
            host.Press(i % 2 == 0 ? 0.8f : 0.2f, 0.6f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            presses.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            host.Frame();
            host.Release();
            before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            releases.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            host.Frame();
        }
        report.Spread("allocated by the frame of a press, in play", presses, "bytes");
        report.Spread("allocated by the frame of a release, in play", releases, "bytes");
    }

    /// <summary>The shipped content and two more levels: a wall of pillars just ahead, and a finish line just ahead.</summary>
    private static string Content()
    {
        var target = LevelsBenchmark.GeneratedContent();
        var wall = new StringBuilder("{\"obstacles\":[");
        for (var x = -4f; x <= 4f; x += 0.5f)
        {
            wall.Append(CultureInfo.InvariantCulture, $"{{\"type\":7,\"position\":[{x},6],\"rotation\":[0,0,0]}},");
        }
        wall.Append("{\"type\":1,\"position\":[0,40],\"rotation\":[0,0,0]}],\"speedScalar\":1,\"rotationScalar\":1}");
        File.WriteAllText(Path.Combine(target, "levels", WallLevel + ".json"), wall.ToString());
        File.WriteAllText(Path.Combine(target, "levels", FinishLevel + ".json"),
            "{\"obstacles\":[{\"type\":1,\"position\":[0,3],\"rotation\":[0,0,0]}],\"speedScalar\":1,\"rotationScalar\":1}");
        return target;
    }
}
