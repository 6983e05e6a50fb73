using System.Globalization;
using System.Text;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Bytes the main thread allocates per frame in each state a player sees, headless: the first pre-level panel from
/// its first frame (its music still decoding) and with its music playing, the HUD with its settings menu open and
/// closed, play (held and not), the collision panel and the winner panel; and the bytes of one press and of one
/// release. Each state's window starts with its first frame, right after the frame that entered it, and holds a
/// save of the store (as the 30 s cycle makes). Goal 0 everywhere; the frame that enters a state (which builds its
/// panel) is printed as information.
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
            using (var play = Start(WallLevel, content, report))
            {
                GameWarmUp.UntilMusicPlays(play);
                // Past the panel's entrance.
                play.Step(1.5);
                Bytes(report, "the pre-level panel, music playing", play);
                Tap(play, "tapSettings");
                play.Step(0.5);
                Bytes(report, "the HUD with its settings menu open", play);
                Tap(play, "tapSettingsOff");
                play.Step(0.5);
                Bytes(report, "the HUD, menu closed, pre-level panel", play);

                play.Press(0.5f, 0.5f);
                Entered(report, "play", play, () => Game.Get<MainManager>()?.state is MainManager.StateLevel, 3);
                play.Release();
                Bytes(report, "play, not held, from its first frame", play, frames: 30);
                PressAndRelease(report, play);
                play.Press(0.8f, 0.5f);
                play.Step(0.1);
                Bytes(report, "play, held on the right", play, frames: 30);
                play.Release();
                Entered(report, "the hit", play, () => Game.Get<MainManager>()?.state is MainManager.StateOnHit, 10);
                Bytes(report, "the hit, from its first frame", play, frames: 60);
                Entered(report, "the collision panel", play, PanelUp<UICollision>, 10);
                Bytes(report, "the collision panel, from its first frame", play);
            }
            using (var play = Start(FinishLevel, content, null))
            {
                GameWarmUp.UntilMusicPlays(play);
                play.Step(1.5);
                play.Press(0.5f, 0.5f);
                play.Frame();
                play.Release();
                Entered(report, "the win", play, () => Game.Get<MainManager>()?.state is MainManager.StatePostLevel, 10);
                Bytes(report, "the winner panel, from its first frame", play);
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    /// <summary>A game up to the frame that enters its first pre-level panel; with a report, the panel's first frames are measured.</summary>
    private static HeadlessHost Start(int level, string content, BenchReport? report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-states-" + Guid.NewGuid().ToString("N"));
        var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dir]);
        var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: content));
        host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StateWaiting, 10);
        if (report is null) host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StatePreLevel, 10);
        else
        {
            Entered(report, "the first pre-level panel", host, () => Game.Get<MainManager>()?.state is MainManager.StatePreLevel, 10);
            var decoding = !MusicPlayer.IsPlaying;
            Bytes(report, "the first pre-level panel, from its first frame" + (decoding ? " (its music still decoding)" : ""), host, frames: 120);
        }
        return host;
    }

    /// <summary>Whether a panel of kind T is on the modal layer.</summary>
    private static bool PanelUp<T>() where T : Component
    {
        if (!CanvasManager.Layers.TryGetValue(CanvasManager.Layer.Modal, out var layer)) return false;
        foreach (var child in layer.transform.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<T>() is { IsDestroyed: false }) return true;
        }
        return false;
    }

    /// <summary>Runs frames up to the one after which the condition holds (the frame that enters a state), and prints its bytes as information.</summary>
    private static void Entered(BenchReport report, string what, HeadlessHost host, Func<bool> entered, double maxSeconds)
    {
        var frames = 0;
        while (!entered())
        {
            if (++frames > maxSeconds * 60) throw new InvalidOperationException("states: never reached " + what);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            if (entered()) report.Value("the frame that enters " + what, GC.GetAllocatedBytesForCurrentThread() - before, "bytes", "information: it builds what the state shows");
        }
    }

    private static void Tap(HeadlessHost host, string name)
    {
        var centre = InputScript.FindOnScreen(name) ?? throw new InvalidOperationException("states: nothing on screen is named " + name);
        host.Press(centre.X, centre.Y);
        host.Frame();
        host.Release();
        host.Frame();
    }

    /// <summary>Bytes per frame over the next frames, with a save of the store halfway, as the 30 s cycle makes one.</summary>
    private static void Bytes(BenchReport report, string what, HeadlessHost host, int frames = Frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            if (i == frames / 2)
            {
                Game.Me?.becomeDirty();
                Tabulo.SaveAll();
            }
            host.Frame();
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        report.Value("allocated per frame: " + what + ", a save included", bytes, "bytes", "goal 0: " + BenchReport.Verdict(bytes, 0, higherIsWorse: true));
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
        report.Spread("allocated by the frame of a press, in play", presses, "bytes", goalMax: 0);
        report.Spread("allocated by the frame of a release, in play", releases, "bytes", goalMax: 0);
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
