using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Runs the game without a window or sound device, at a fixed 1/60 s frame on the deterministic clock, as fast as
/// the processor allows (or paced to the wall clock with --realtime), printing every log line.
/// </summary>
internal static class HeadlessApp
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Hands the script's pointer to the host for the frame about to run.</summary>
    public static void Feed(HeadlessHost host, InputScript script)
    {
        script.Advance(Time.timeAsDouble + FrameTime, InputScript.FindOnScreen);
        var fingers = script.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.Down) host.TouchDown(f.Id, f.Position.X, f.Position.Y);
            else host.TouchUp(f.Id);
        }
        App.FeedKeys(script);
    }

    /// <summary>Runs the game until the frames or seconds asked for, then prints how it ended as its last line.</summary>
    public static int Run(DesktopOptions options, InputScript? script)
    {
        string result;
        var watch = LineWatch.For(options);
        using (var host = GameScene.Headless(App.HostOptions(options, watch: watch)))
        {
            var summary = new RunSummary();
            var pace = options.Realtime ? Stopwatch.StartNew() : null;
            var frames = 0;
            while (!App.Done(options, frames, watch))
            {
                if (script is not null) Feed(host, script);
                host.Frame();
                frames++;
                if (summary.TakeWin() is { } won) Console.WriteLine(won);
                if (pace is not null)
                {
                    var ahead = frames * FrameTime - pace.Elapsed.TotalSeconds;
                    if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            result = summary.Line(Game.Me?.level ?? 0, Time.timeAsDouble);
        }
        // After the quit's own lines, so that it is the last.
        Console.WriteLine(result);
        return 0;
    }
}
