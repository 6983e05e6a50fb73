using System.Diagnostics;
using System.Globalization;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The music in the game: decoding a shipped track against the track's length; game frames while a track decodes in
/// the background and frames of the same play without, interleaved block by block (a decoding block, then as many
/// frames without, over at least 7 rounds), with how much the decoding lengthens the longest frame of a block as a
/// share of the 16.67 ms budget; and the bytes a frame of steady play allocates with the music playing and muted.
/// </summary>
public sealed class MusicBenchmark : IBenchmark
{
    private const string Track = "audio/music/gameplay1";
    private const int SteadyFrames = 600;
    private const double Budget = 1 / 60.0;
    private const double DecodeShareGoal = 0.1;
    private const double LengthenGoal = 0.05;
    private const int Rounds = 9;

    public string Name => "music";

    public void Run(BenchReport report)
    {
        var file = Resources.FindFile(Track, ".ogg") ?? throw new FileNotFoundException("the shipped music " + Track);
        var bytes = File.ReadAllBytes(file);
        var clip = AudioClip.FromOgg("track", bytes);
        var decode = Measure.SecondsPerCall(() => AudioClip.FromOgg("track", bytes), iterations: 1, rounds: 5);
        report.Value("OGG decode of a " + clip.length.ToString("0.0", CultureInfo.InvariantCulture) + " s track, against the track's length", decode / clip.length, "",
            $"goal <= {DecodeShareGoal}: {BenchReport.Verdict(decode / clip.length, DecodeShareGoal, higherIsWorse: true)}; " + BenchReport.Duration(decode) + " on a worker thread, never on a frame");

        var (lengthened, meanDuring, meanWithout) = Interleaved(bytes);
        report.Spread("how much a decode in the background lengthens the longest frame of a block, as a share of the budget", lengthened, "",
            note: $"goal median <= {LengthenGoal}: {BenchReport.Verdict(lengthened.Order().ElementAt(lengthened.Count / 2), LengthenGoal, higherIsWorse: true)}; " +
                $"mean frame {BenchReport.Duration(meanDuring)} decoding against {BenchReport.Duration(meanWithout)} without");

        var muted = SteadyPlayBytes(music: false);
        var playing = SteadyPlayBytes(music: true);
        report.Value("allocated in steady play with the music playing", playing, "bytes per frame",
            $"goal 0: {BenchReport.Verdict(playing, 0, higherIsWorse: true)}; " + muted.ToString("0", CultureInfo.InvariantCulture) + " with the music muted");
    }

    /// <summary>
    /// One level in play; each round runs frames while a fresh copy of a track decodes through
    /// <see cref="AudioClip.LoadAsync"/>, then as many frames with nothing decoding (which block goes first
    /// alternates). Gives, per round, the longest decoding frame less the longest frame without, in budget shares.
    /// </summary>
    private static (List<double> Lengthened, double MeanDuring, double MeanWithout) Interleaved(byte[] ogg)
    {
        var content = Path.Combine(Path.GetTempPath(), "verdigo-bench-music-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "audio"));
        // A fresh file per round: decoded clips are kept by file.
        for (var r = 0; r <= Rounds; r++) File.WriteAllBytes(Path.Combine(content, "audio", "fresh" + r + ".ogg"), ogg);
        try
        {
            using var session = Playing(out var frame);
            var sw = new Stopwatch();
            var lengthened = new List<double>();
            double sumDuring = 0, sumWithout = 0;
            long countDuring = 0, countWithout = 0;
            var collections = 0;
            var pause = TimeSpan.Zero;
            (double Longest, int Frames) Decoding(int round)
            {
                var gcs = GC.CollectionCount(0);
                var paused = GC.GetTotalPauseDuration();
                var shipped = Resources.contentRoot;
                Resources.contentRoot = content;
                var task = AudioClip.LoadAsync("audio/fresh" + round);
                Resources.contentRoot = shipped;
                var longest = 0.0;
                var frames = 0;
                while (!task.IsCompleted)
                {
                    sw.Restart();
                    frame();
                    var t = sw.Elapsed.TotalSeconds;
                    longest = Math.Max(longest, t);
                    sumDuring += t;
                    countDuring++;
                    frames++;
                }
                if (task.Result is null) throw new InvalidDataException("the track did not decode");
                collections += GC.CollectionCount(0) - gcs;
                pause += GC.GetTotalPauseDuration() - paused;
                return (longest, frames);
            }
            double Without(int frames)
            {
                var longest = 0.0;
                for (var i = 0; i < frames; i++)
                {
                    sw.Restart();
                    frame();
                    var t = sw.Elapsed.TotalSeconds;
                    longest = Math.Max(longest, t);
                    sumWithout += t;
                    countWithout++;
                }
                return longest;
            }
            Decoding(Rounds); // warm: the first decode's code compiles
            const int TypicalFrames = 200;
            for (var r = 0; r < Rounds; r++)
            {
                double during, without;
                if (r % 2 == 0)
                {
                    var d = Decoding(r);
                    during = d.Longest;
                    without = Without(Math.Max(d.Frames, TypicalFrames));
                }
                else
                {
                    without = Without(TypicalFrames);
                    during = Decoding(r).Longest;
                }
                lengthened.Add((during - without) / Budget);
            }
            Console.WriteLine($"[music] collections while decoding: {collections / (double)(Rounds + 1):0.#} per decode, pauses {pause.TotalMilliseconds / (Rounds + 1):0.##} ms per decode (information)");
            return (lengthened, sumDuring / countDuring, sumWithout / countWithout);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    /// <summary>Bytes per frame of steady play on level 2 (its stored solution steering) once the music plays, with it playing or muted.</summary>
    private static double SteadyPlayBytes(bool music)
    {
        var solution = Path.Combine(AppContext.BaseDirectory, "content", "levels", "2" + LevelChecker.SolutionExtension);
        using var session = Playing(out var frame, level: 2, script: InputScript.Load(solution));
        var wall = Stopwatch.StartNew();
        while (!MusicPlayer.IsPlaying && wall.Elapsed.TotalSeconds < 30)
        {
            frame();
            Thread.Sleep(1);
        }
        if (!MusicPlayer.IsPlaying) throw new InvalidOperationException("the music did not start");
        if (!music) MusicPlayer.Mute = true;
        for (var i = 0; i < 120; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < SteadyFrames; i++) frame();
        if (Game.Get<MainManager>()?.state is not MainManager.StateLevel) throw new InvalidOperationException("music: the run of level 2 ended while steady play was measured");
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SteadyFrames;
    }

    /// <summary>The game scene on a level with its pre-level panel tapped, a second into the run.</summary>
    internal static Session Playing(out Action frame, int level = 1, InputScript? script = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-bench-" + Guid.NewGuid().ToString("N"));
        var options = DesktopOptions.Parse(["--headless", "--data-dir", dir, "--level", level.ToString(CultureInfo.InvariantCulture)]);
        var host = GameScene.Headless(App.HostOptions(options, consoleLog: false));
        var session = new Session(host, dir);
        script ??= InputScript.Parse(Verdigo.Desktop.SolutionScript.TapOnly(), "tap");
        frame = () =>
        {
            HeadlessApp.Feed(host, script);
            host.Frame();
        };
        var step = frame;
        while (Game.Get<MainManager>()?.state is not MainManager.StateLevel) step();
        for (var i = 0; i < 60; i++) step();
        return session;
    }

    /// <summary>A game host and its data folder, both gone on dispose.</summary>
    internal sealed class Session(HeadlessHost host, string dir) : IDisposable
    {
        public HeadlessHost Host => host;

        public void Dispose()
        {
            host.Dispose();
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
