using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The game in a real window (under a display; xvfb-run here): a whole frame (the game's update, the 3D pass, the
/// UI and the buffer swap, vsync off) on level 30 playing its solution and on the generated 2,000-obstacle level,
/// with shadows and fog against the same frame without them, alternated round by round; the bytes a drawn frame
/// allocates in steady play; and the draw calls of a frame on level 30, batched against one call per part.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    private const int Level = 30;
    private const int FramesPerRound = 40;
    private const int Rounds = 9;
    private const int SteadyFrames = 300;

    public string Name => "window";

    public void Run(BenchReport report)
    {
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("[window] skipped: needs a display (run it under xvfb-run -a)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!WindowApp.OpenWindow(540, 960, multisampling: true, vsync: false))
        {
            Console.WriteLine("[window] skipped: no window could be opened");
            return;
        }
        Raylib.SetTargetFPS(0);
        var renderer = new SceneRenderer();
        var ui = new UiRenderer();
        try
        {
            var levelsDir = Path.Combine(AppContext.BaseDirectory, "content", "levels");
            var solution = InputScript.Load(Path.Combine(levelsDir, Level + LevelChecker.SolutionExtension));
            Play(report, renderer, ui, Level, solution, null, "level " + Level, countCalls: true);

            if (Environment.GetEnvironmentVariable("QUICK") is not null) return;
            var content = LevelsBenchmark.GeneratedContent();
            try
            {
                Play(report, renderer, ui, LevelsBenchmark.GeneratedLevel, InputScript.Parse(SolutionScript.TapOnly(), "tap"), content,
                    "the generated level of " + LevelsBenchmark.GeneratedObstacles + " obstacles", countCalls: false);
            }
            finally
            {
                Directory.Delete(content, true);
            }
        }
        finally
        {
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Play(BenchReport report, SceneRenderer renderer, UiRenderer ui, int level, InputScript script, string? contentRoot, string what, bool countCalls)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-bench-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--size", "540x960"]);
            using var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: contentRoot));
            void Frame()
            {
                HeadlessApp.Feed(host, script);
                host.Frame();
                Raylib.BeginDrawing();
                renderer.Draw();
                ui.Draw();
                Raylib.EndDrawing();
            }
            while (Game.Get<MainManager>()?.state is not MainManager.StateLevel) Frame();
            for (var i = 0; i < 60; i++) Frame();

            double Round(bool on)
            {
                RenderSettings.shadows = on;
                RenderSettings.fog = on;
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < FramesPerRound; i++) Frame();
                return sw.Elapsed.TotalSeconds / FramesPerRound;
            }
            var c = Measure.Rounds(() => Round(true), () => Round(false), Rounds);
            report.Ratio("window frame on " + what + ", shadows and fog on", c, "the same frame without them", goal: 1.5);

            RenderSettings.shadows = true;
            RenderSettings.fog = true;
            if (countCalls)
            {
                Frame();
                report.Value("draw calls of a frame on " + what + ", batched", renderer.drawCalls, "calls",
                    "one per part, as drawn before: " + (renderer.partsDrawn + 1) + " (" + renderer.partsDrawn + " parts and the effects)");
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < SteadyFrames; i++) Frame();
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SteadyFrames;
            report.Goal("allocated per drawn frame in steady play on " + what, bytes, "bytes per frame", 0);
        }
        finally
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
