using System.Diagnostics;
using System.Globalization;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Headless play as a player meets it: level 30 with its stored solution, from the tap that starts it through
/// the frame of its win, and a generated level of 2,000 obstacles for a minute. Frames run at the real pace of 60
/// a second from the game's start (so that what the game does in the background while a player looks at the
/// panel has the time it has for a player), and every frame from the tap on is judged, the outcome's and the
/// saves' included; the game starts as the desktop program does (its code compiling in the background) and with
/// `--bucket 0`, so that the game's first save falls during play. Prints the median, 99th percentile and longest
/// frame as shares of the 16.67 ms budget, where the longest came, the frame of each save and of the outcome,
/// and the bytes the main thread allocated over the run.
/// </summary>
public sealed class FrameTimeBenchmark : IBenchmark
{
    private const double Budget = 1 / 60.0;
    private const int Frames = 60 * 60;
    private const double MaxGoal = 0.15;

    public string Name => "frametime";

    public void Run(BenchReport report)
    {
        JitWarmUp.Start(typeof(MainManager).Assembly, typeof(WindowApp).Assembly);
        var levelsDir = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        const int Level = 30;
        var solution = Path.Combine(levelsDir, Level + LevelChecker.SolutionExtension);
        Play(report, "level " + Level, Level, InputScript.Load(solution), null);

        var content = LevelsBenchmark.GeneratedContent();
        try
        {
            Play(report, "the generated level of 2,000 obstacles", LevelsBenchmark.GeneratedLevel,
                InputScript.Parse(SolutionScript.TapOnly(), "tap"), content);
        }
        finally
        {
            Directory.Delete(content, true);
        }
        report.Value("JIT warm-up", JitWarmUp.Result.Methods, "methods", "information; " + BenchReport.Duration(JitWarmUp.Result.Took.TotalSeconds) + " on its background thread");
    }

    private static void Play(BenchReport report, string what, int level, InputScript script, string? contentRoot)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-frametime-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--bucket", "0", "--data-dir", dir]);
            var pace = Stopwatch.StartNew();
            long frameNumber = 0;
            using var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: contentRoot));
            var savesBefore = Tabulo.Writer.handedOver;
            void Pace()
            {
                // Real time: the next frame is due 1/60 s after the last one was.
                var due = ++frameNumber * Budget;
                var wait = due - pace.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            void Frame()
            {
                HeadlessApp.Feed(host, script);
                host.Frame();
            }
            bool Playing() => Game.Get<MainManager>()?.state is MainManager.StateLevel;

            // Start-up and the panel are timed too, but judged from the frame of the tap on: the frame that ends in play
            // (its tap makes the run's states and logs "LevelStart").
            var frames = new List<(double Share, double Time, string Moment, long Bytes, long Compiled)>(Frames);
            var clock = new Stopwatch();
            var outcome = "";
            var savesAtTap = -1L;
            for (var i = 0; frames.Count < Frames; i++)
            {
                if (frames.Count == 0 && i > 60 * 60) throw new InvalidOperationException("frametime: the run never started");
                // A change every 10 s, as a currency refill or a setting would make: each cycle has a profile to save.
                if (frames.Count % 600 == 0) Game.Me?.becomeDirty();
                var saves = Tabulo.Writer.handedOver;
                var wasPlaying = Playing();
                Pace();
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                clock.Restart();
                Frame();
                var share = clock.Elapsed.TotalSeconds / Budget;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0;
                if (!wasPlaying && frames.Count == 0)
                {
                    if (!Playing()) continue;
                    savesAtTap = saves;
                }
                var moment = frames.Count == 0 ? "the tap" : wasPlaying && !Playing() ? "the outcome (" + Game.Get<MainManager>()?.state?.GetType().Name + ")" : "play";
                if (Tabulo.Writer.handedOver > saves) moment += ", a save";
                frames.Add((share, Time.timeAsDouble, moment, bytes, compiled));
                if (wasPlaying && !Playing())
                {
                    outcome = moment;
                    break;
                }
            }
            Tabulo.Drain();

            var shares = frames.Select(f => f.Share).Order().ToArray();
            var longest = frames.MaxBy(f => f.Share);
            var seconds = frames.Count / 60.0;
            var playSaves = Tabulo.Writer.handedOver - savesAtTap;
            report.Value(what + ": median frame", shares[shares.Length / 2], "of the budget", $"information; {seconds:0.#} s from the tap, {playSaves} save(s) handed to the writer");
            report.Value(what + ": 99th percentile frame", shares[(int)(shares.Length * 0.99)], "of the budget", "information");
            report.Value(what + ": longest frame, every frame judged", longest.Share, "of the budget",
                $"at {longest.Time.ToString("0.00", CultureInfo.InvariantCulture)} s, {longest.Moment}, {longest.Compiled} methods compiled in it; goal <= {MaxGoal}: {BenchReport.Verdict(longest.Share, MaxGoal, higherIsWorse: true)}");
            foreach (var f in frames.Where(f => f.Moment != "play"))
            {
                report.Value("  " + what + ": the frame of " + f.Moment, f.Share, "of the budget",
                    $"at {f.Time.ToString("0.00", CultureInfo.InvariantCulture)} s, {f.Bytes} bytes, {f.Compiled} methods compiled in it; goal <= {MaxGoal}: {BenchReport.Verdict(f.Share, MaxGoal, higherIsWorse: true)}");
            }
            var firstSaveInPlay = savesAtTap == savesBefore && playSaves > 0;
            report.Value(what + ": the game's first save falls during play", firstSaveInPlay ? 1 : 0, "",
                $"goal 1: {BenchReport.Verdict(firstSaveInPlay ? 1 : 0, 1, higherIsWorse: false)}; {savesAtTap - savesBefore} before the tap");
            var playBytes = frames.Where(f => f.Moment.StartsWith("play", StringComparison.Ordinal)).Sum(f => f.Bytes);
            report.Value(what + ": allocated by the frames of play (saves included)", playBytes, "bytes",
                $"goal 0: {BenchReport.Verdict(playBytes, 0, higherIsWorse: true)}; {playBytes / (double)frames.Count:0.##} per frame");
            foreach (var f in frames.Where(f => f.Bytes > 0 && f.Moment.StartsWith("play", StringComparison.Ordinal)).OrderByDescending(f => f.Bytes).Take(3))
            {
                report.Value("  " + what + ": a frame at " + f.Time.ToString("0.00", CultureInfo.InvariantCulture) + " s allocated", f.Bytes, "bytes", "information");
            }
            report.Value(what + ": methods compiled on the main thread during play", frames.Sum(f => f.Compiled), "", "information; the JIT's work that the background warm-up did not take");
            if (outcome == "") report.Value(what + ": no outcome within the minute", frames.Count, "frames", "information");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
