using System.Diagnostics;
using System.Globalization;
using System.Text;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Courses far larger than the shipped ones, headless: 2,000 obstacles that all turn, and 10,000 of mixed kinds
/// (a quarter of them turning), each played straight ahead. Prints a frame as a share of the 16.67 ms budget
/// (median of rounds of 120 frames) and the level's loading (the frame that loads it and the frames up to its
/// first physics step, where its colliders join the world), min, median and max over fresh games after the first;
/// the process's first load, which also compiles the loading code, is printed as information.
/// </summary>
public sealed class ObstaclesBenchmark : IBenchmark
{
    private const double Budget = 1 / 60.0;
    private const int RotatingLevel = 9201;
    private const int MixedLevel = 9202;
    private const int Loads = 6;
    private const double LoadGoal = 0.050;

    public string Name => "obstacles";

    public void Run(BenchReport report)
    {
        var content = LevelsBenchmark.CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "levels", RotatingLevel + ".json"), Course(2000, turningShare: 1));
            File.WriteAllText(Path.Combine(content, "levels", MixedLevel + ".json"), Course(10_000, turningShare: 0.25));
            Judge(report, "2,000 rotating obstacles", RotatingLevel, content, 0.10);
            Judge(report, "10,000 mixed obstacles", MixedLevel, content, 0.25);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    private static void Judge(BenchReport report, string what, int level, string content, double frameGoal)
    {
        var loads = new List<double>();
        double frame = 0;
        for (var round = 0; round < Loads; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "verdigo-obstacles-" + Guid.NewGuid().ToString("N"));
            try
            {
                var options = DesktopOptions.Parse(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dir]);
                using var host = GameScene.Headless(App.HostOptions(options, consoleLog: false, contentRoot: content));
                host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StateWaiting or MainManager.StatePreLevel, 10);
                var clock = new Stopwatch();
                var load = 0.0;
                // The frame that enters the pre-level step loads the course; its colliders join at the next physics step.
                while (Game.Get<MainManager>()?.state is not MainManager.StatePreLevel)
                {
                    clock.Restart();
                    host.Frame();
                    load = clock.Elapsed.TotalSeconds;
                }
                var steps = PhysicsWorld.StepCount;
                while (PhysicsWorld.StepCount == steps)
                {
                    clock.Restart();
                    host.Frame();
                    load += clock.Elapsed.TotalSeconds;
                }
                loads.Add(load);
                if (round > 0) continue;

                host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StatePreLevel, 10);
                host.Step(1);
                host.Press(0.5f, 0.5f);
                host.Frame();
                host.Release();
                host.StepUntil(() => Game.Get<MainManager>()?.state is MainManager.StateLevel, 5);
                host.Step(1);
                frame = Measure.SecondsPerCall(host.Frame, 120, 7);
                if (Game.Get<MainManager>()?.state is not MainManager.StateLevel) throw new InvalidOperationException("obstacles: the run ended while it was measured");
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
        report.Value(what + ": a frame in play as a share of the budget", frame / Budget, "",
            $"goal <= {frameGoal}: {BenchReport.Verdict(frame / Budget, frameGoal, higherIsWorse: true)}; {BenchReport.Duration(frame)}");
        report.Value(what + ": loading the level in the process's first game", loads[0] * 1e3, "ms", "information: its code compiles as it runs");
        report.Spread(what + ": loading the level", loads.Skip(1).Select(s => s * 1e3).ToList(), "ms", goalMax: LoadGoal * 1e3);
    }

    /// <summary>A straight course of <paramref name="count"/> obstacles along both edges, clear of the swing's way.</summary>
    private static string Course(int count, double turningShare)
    {
        var json = new StringBuilder("{\"obstacles\":[");
        var random = new Random(11);
        int[] still = [2, 5, 6, 7];
        var spacing = 1000f / count;
        for (var i = 0; i < count; i++)
        {
            var turning = random.NextDouble() < turningShare;
            var kind = turning ? (random.Next(2) == 0 ? 8 : 9) : still[random.Next(still.Length)];
            var x = (i % 2 == 0 ? -1 : 1) * (4.2f + random.NextSingle());
            var z = 10 + i * spacing;
            var rate = turning ? 1 + random.NextSingle() * 3 : 0;
            json.Append(CultureInfo.InvariantCulture, $"{{\"type\":{kind},\"position\":[{x},{z}],\"rotation\":[0,{random.Next(360)},0],")
                .Append(CultureInfo.InvariantCulture, $"\"scale\":[{(turning ? 0.3f : 0.4f)},1,{(turning ? 0.6f : 0.4f)}],\"rotationRate\":[0,{rate},0],\"rotationPivot\":[0,0,0]}},");
        }
        json.Append("{\"type\":1,\"position\":[0,1100],\"rotation\":[0,0,0]}],\"speedScalar\":1,\"rotationScalar\":1}");
        return json.ToString();
    }
}
