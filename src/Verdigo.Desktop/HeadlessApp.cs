using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Runs the game without a window or sound device, at a fixed 1/60 s frame on the deterministic clock, as fast as
/// the processor allows (or paced to the wall clock with --realtime), printing every log line.
/// </summary>
internal static class HeadlessApp
{
    private const double FrameTime = 1.0 / 60.0;

    public static int Run(DesktopOptions options, InputScript? script)
    {
        var build = App.SceneBuilder(options);
        using var host = GameScene.Headless(new HeadlessOptions
        {
            BuildScene = build,
            ResetStatics = () => App.ConfigureServices(options),
            DataDir = options.DataDir ?? Platform.persistentDataPath,
            FrameTime = FrameTime,
            StartUtc = DateTime.UtcNow,
            Clock = options.Realtime ? new SystemClock() : null,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            TouchInput = !options.Authoring,
            ConsoleLog = true,
            Reachability = null,
            Authoring = options.Authoring,
            // The machine's zone (or VERDIGO_TIME_ZONE_OFFSET), as in the window.
            TimeZoneBaseOffset = null,
        });
        var pace = options.Realtime ? Stopwatch.StartNew() : null;
        var frames = 0;
        while (!App.Done(options, frames))
        {
            if (script is not null)
            {
                script.Advance(Time.timeAsDouble + FrameTime);
                if (script.Down) host.Press(script.Position.X, script.Position.Y);
                else host.Release();
            }
            host.Frame();
            frames++;
            if (pace is not null)
            {
                var ahead = frames * FrameTime - pace.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return 0;
    }
}
