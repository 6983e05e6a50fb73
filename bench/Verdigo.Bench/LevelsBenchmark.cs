using System.Diagnostics;
using System.Globalization;
using System.Text;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The game in play, headless: a frame on the largest shipped level (its stored solution playing) and on a
/// generated level of 2,000 obstacles, each as a share of the 16.67 ms frame budget; the bytes a frame allocates
/// in steady play; and how long a returning and a new player wait offline for start-up, against the 2-second fallback.
/// </summary>
public sealed class LevelsBenchmark : IBenchmark
{
    private const int FramesPerSample = 120;
    private const int SteadyFrames = 600;
    internal const int GeneratedObstacles = 2000;
    internal const int GeneratedLevel = 9001;
    private const double Budget = 1 / 60.0;

    public string Name => "levels";

    public void Run(BenchReport report)
    {
        var levelsDir = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var largest = LevelChecker.Numbers(levelsDir).MaxBy(n => File.ReadAllText(Path.Combine(levelsDir, n + ".json")).Split("\"type\"").Length)!;
        var solution = InputScript.Load(Path.Combine(levelsDir, largest + LevelChecker.SolutionExtension));
        var frame = PlayFrame(largest, solution, null, out var bytes);
        report.Goal("frame on level " + largest + " (the largest shipped) as a share of the 16.67 ms budget", frame / Budget, "", 0.1, BenchReport.Duration(frame));
        report.Goal("allocated in steady play on level " + largest, bytes, "bytes per frame", 0);

        var content = GeneratedContent();
        try
        {
            var straight = InputScript.Parse(SolutionScript.TapOnly(), "tap");
            var big = PlayFrame(GeneratedLevel, straight, content, out var bigBytes);
            report.Goal("frame on a generated level of " + GeneratedObstacles + " obstacles as a share of the budget", big / Budget, "", 0.1, BenchReport.Duration(big));
            report.Goal("allocated in steady play on the generated level", bigBytes, "bytes per frame", 0);
        }
        finally
        {
            Directory.Delete(content, true);
        }

        foreach (var returning in new[] { true, false })
        {
            var (gameSeconds, wallSeconds) = StartUpOffline(returning);
            report.Goal("start-up to OnReady offline, " + (returning ? "returning player" : "new player outside the consent region") +
                ", game time against the 2 s gateway fallback", gameSeconds / 2.0, "", 0.05,
                "0.1 s; " + gameSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s of game time; " +
                BenchReport.Duration(wallSeconds) + " of processor time headless");
        }
    }

    /// <summary>Seconds per frame once the level runs, and the bytes a frame allocates over 600 frames of it.</summary>
    private static double PlayFrame(int level, InputScript script, string? contentRoot, out double bytesPerFrame)
    {
        using var dir = new TempFolder();
        var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--bucket", "0", "--data-dir", dir.Path]);
        using var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: contentRoot));
        void Frame()
        {
            HeadlessApp.Feed(host, script);
            host.Frame();
        }
        // Through start-up and the panel, and a second into the run.
        while (Game.Get<MainManager>()?.state is not MainManager.StateLevel) Frame();
        for (var i = 0; i < 60; i++) Frame();
        var seconds = Measure.SecondsPerCall(Frame, FramesPerSample, 5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < SteadyFrames; i++) Frame();
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SteadyFrames;
        return seconds;
    }

    /// <summary>A copy of the content with one more level: obstacles all along both edges, clear of the swing's way.</summary>
    internal static string GeneratedContent()
    {
        var target = CopyContent();
        var json = new StringBuilder("{\"obstacles\":[");
        var random = new Random(7);
        int[] kinds = [2, 5, 6, 7, 8, 9, 10, 11];
        for (var i = 0; i < GeneratedObstacles; i++)
        {
            var kind = kinds[random.Next(kinds.Length)];
            var side = i % 2 == 0 ? -1 : 1;
            // Beyond the swing's reach (2.4): blocks and walls lie along the course, turning parts are short.
            var x = side * 4.2f;
            var z = 10 + i * 0.5f;
            var turning = kind is 8 or 9;
            json.Append(CultureInfo.InvariantCulture, $"{{\"type\":{kind},\"position\":[{x},{z}],\"rotation\":[0,{(kind is 2 ? 90 : 0)},0],")
                .Append(CultureInfo.InvariantCulture, $"\"scale\":[{(turning ? 0.15f : 0.4f)},1,{(turning ? 1 : 0.4f)}],\"rotationRate\":[0,{(turning ? 1.5f : 0)},0],\"rotationPivot\":[0,0,0]}},");
        }
        json.Append("{\"type\":1,\"position\":[0,1100],\"rotation\":[0,0,0]}],\"speedScalar\":1,\"rotationScalar\":1}");
        File.WriteAllText(Path.Combine(target, "levels", GeneratedLevel + ".json"), json.ToString());
        return target;
    }

    /// <summary>A copy of the shipped content in a temporary folder, for benchmarks to add levels to.</summary>
    internal static string CopyContent()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var target = Path.Combine(Path.GetTempPath(), "verdigo-bench-content-" + Guid.NewGuid().ToString("N"));
        foreach (var d in Directory.GetDirectories(source, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(source, target));
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(source, target));
        return target;
    }

    /// <summary>Game time and processor time from creating the host (the process's start-up) to OnReady, offline and without a back end.</summary>
    private static (double GameSeconds, double WallSeconds) StartUpOffline(bool returning)
    {
        using var dir = new TempFolder();
        if (returning)
        {
            using (GameScene.Headless(new HeadlessOptions { DataDir = dir.Path }))
            {
            }
        }
        var clock = Stopwatch.StartNew();
        using var host = GameScene.Headless(new HeadlessOptions { DataDir = dir.Path, Reachability = NetworkReachability.NotReachable });
        var frames = 0;
        while (!Game.Ready && frames < 600)
        {
            host.Frame();
            frames++;
        }
        return (frames / 60.0, clock.Elapsed.TotalSeconds);
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "verdigo-bench-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try
            {
                if (Directory.Exists(Path)) Directory.Delete(Path, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
