using System.Diagnostics;
using System.Globalization;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Up to sixty seconds of headless play, the store's 30 s save cycle included: level 30 with its stored solution
/// (from the tap that starts it to its win, about 30 s), and a generated level of 2,000 obstacles (a full minute).
/// Every frame is timed; the median, 99th percentile and maximum frame are printed as shares of the 16.67 ms
/// budget, and the bytes the main thread allocated over the whole run.
/// </summary>
public sealed class FrameTimeBenchmark : IBenchmark
{
    private const double Budget = 1 / 60.0;
    private const int Frames = 60 * 60;
    private const double MaxGoal = 0.15;

    public string Name => "frametime";

    public void Run(BenchReport report)
    {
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
    }

    private static void Play(BenchReport report, string what, int level, InputScript script, string? contentRoot)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-frametime-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dir]);
            using var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: contentRoot));
            void Frame()
            {
                HeadlessApp.Feed(host, script);
                host.Frame();
            }
            // Through start-up, the panel and the tap that starts the run (its frame makes the run's states and logs
            // "LevelStart"); the minute starts with the first frame of play.
            GameWarmUp.UntilMusicPlays(host);
            for (var i = 0; Game.Get<MainManager>()?.state is not MainManager.StateLevel; i++)
            {
                if (i > 60 * 60) throw new InvalidOperationException("frametime: the run never started");
                Frame();
            }
            Frame();

            var shares = new List<double>(Frames);
            var saves = Tabulo.Writer.handedOver;
            var clock = new Stopwatch();
            // The run ends with the attempt's outcome: what follows a win (panels, the next level) is not play.
            var perFrame = new List<(double Time, long Bytes)>(Frames);
            (double Time, double Share) longest = (0, 0);
            double? outcome = null;
            long outcomeBytes = 0, playBytes = 0;
            while (shares.Count < Frames && Game.Get<MainManager>()?.state is MainManager.StateLevel)
            {
                // A change every 10 s, as a currency refill or a setting would make: each cycle has a profile to save.
                if (shares.Count % 600 == 0) Game.Me?.becomeDirty();
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                Frame();
                var share = clock.Elapsed.TotalSeconds / Budget;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (Game.Get<MainManager>()?.state is not MainManager.StateLevel)
                {
                    // The frame of the outcome: the win's save is handed over here, and its panels are made.
                    outcome = share;
                    outcomeBytes = allocated;
                    break;
                }
                shares.Add(share);
                if (share > longest.Share) longest = (Time.timeAsDouble, share);
                playBytes += allocated;
                perFrame.Add((Time.timeAsDouble, allocated));
            }
            // Where the bytes went: the few frames that allocate, largest first.
            foreach (var f in perFrame.Where(f => f.Bytes > 0).OrderByDescending(f => f.Bytes).Take(3))
            {
                report.Value("  " + what + ": a frame at " + f.Time.ToString("0.00", CultureInfo.InvariantCulture) + " s allocated", f.Bytes, "bytes");
            }
            var bytes = playBytes;
            saves = Tabulo.Writer.handedOver - saves;
            Tabulo.Drain();

            shares.Sort();
            var seconds = shares.Count / 60.0;
            report.Value(what + ": median frame", shares[shares.Count / 2], "of the budget", $"{seconds:0.#} s of play, {saves} save(s) handed to the writer");
            report.Value(what + ": 99th percentile frame", shares[(int)(shares.Count * 0.99)], "of the budget");
            report.Value(what + ": longest frame", shares[^1], "of the budget", $"at {longest.Time.ToString("0.00", CultureInfo.InvariantCulture)} s; goal <= {MaxGoal}: {BenchReport.Verdict(shares[^1], MaxGoal, higherIsWorse: true)}");
            if (outcome is { } o) report.Value(what + ": the frame of its outcome (the win's save handed over, panels made)", o, "of the budget", BenchReport.Duration(o * Budget) + ", " + outcomeBytes + " bytes");
            report.Value(what + ": allocated over the whole run of play", bytes, "bytes",
                $"goal 0: {BenchReport.Verdict(bytes, 0, higherIsWorse: true)}; {bytes / (double)shares.Count:0.##} per frame");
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
