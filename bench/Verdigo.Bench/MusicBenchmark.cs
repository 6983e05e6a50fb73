using System.Diagnostics;
using System.Globalization;
using Verdigo.Desktop;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The music in the game: decoding a shipped track against the track's length, the longest game frame while a
/// track decodes in the background against the longest frame of the same play without, and the bytes a frame of
/// steady play allocates with the music playing against the same play muted.
/// </summary>
public sealed class MusicBenchmark : IBenchmark
{
    private const string Track = "audio/music/gameplay1";
    private const int SteadyFrames = 600;

    public string Name => "music";

    public void Run(BenchReport report)
    {
        var file = Resources.FindFile(Track, ".ogg") ?? throw new FileNotFoundException("the shipped music " + Track);
        var bytes = File.ReadAllBytes(file);
        var clip = AudioClip.FromOgg("track", bytes);
        var decode = Measure.SecondsPerCall(() => AudioClip.FromOgg("track", bytes), iterations: 1, rounds: 5);
        report.Value("OGG decode of a " + clip.length.ToString("0.0", CultureInfo.InvariantCulture) + " s track, against the track's length", decode / clip.length, "",
            "goal well below 1; " + BenchReport.Duration(decode) + " on a worker thread, never on a frame");

        var rounds = Enumerable.Range(0, Measure.MinRounds).Select(_ => FramesWhileDecoding(bytes)).ToArray();
        var during = rounds.Select(r => r.During).Order().ElementAt(rounds.Length / 2);
        var without = rounds.Select(r => r.Without).Order().ElementAt(rounds.Length / 2);
        report.Value("longest game frame while a track decodes in the background, against the longest frame of the same play without",
            during / without, "", "median of " + rounds.Length + " rounds; goal near 1, and far under the 16.67 ms budget: " +
            BenchReport.Duration(during) + " against " + BenchReport.Duration(without));

        var muted = SteadyPlayBytes(music: false);
        report.Value("allocated in steady play with the music playing", SteadyPlayBytes(music: true), "bytes per frame",
            "goal 0; " + muted.ToString("0", CultureInfo.InvariantCulture) + " with the music muted");
    }

    /// <summary>
    /// The longest of the game frames of a level in play while a fresh copy of a track decodes through
    /// <see cref="AudioClip.LoadAsync"/>, and the longest of as many frames of the same play with nothing decoding.
    /// </summary>
    private static (double During, double Without) FramesWhileDecoding(byte[] ogg)
    {
        var content = Path.Combine(Path.GetTempPath(), "verdigo-bench-music-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "audio"));
        File.WriteAllBytes(Path.Combine(content, "audio", "fresh.ogg"), ogg);
        try
        {
            using var session = Playing(out var frame);
            var shipped = Resources.contentRoot;
            Resources.contentRoot = content;
            var task = AudioClip.LoadAsync("audio/fresh");
            Resources.contentRoot = shipped;
            var sw = new Stopwatch();
            var during = 0.0;
            var frames = 0;
            while (!task.IsCompleted)
            {
                sw.Restart();
                frame();
                during = Math.Max(during, sw.Elapsed.TotalSeconds);
                frames++;
            }
            if (task.Result is null) throw new InvalidDataException("the track did not decode");
            var without = 0.0;
            for (var i = 0; i < Math.Max(frames, 120); i++)
            {
                sw.Restart();
                frame();
                without = Math.Max(without, sw.Elapsed.TotalSeconds);
            }
            return (during, without);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    /// <summary>Bytes per frame of steady play on level 2 once the music plays, with it playing or muted.</summary>
    private static double SteadyPlayBytes(bool music)
    {
        using var session = Playing(out var frame, level: 2);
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
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SteadyFrames;
    }

    /// <summary>The game scene on a level with its pre-level panel tapped, a second into the run.</summary>
    internal static Session Playing(out Action frame, int level = 1)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-bench-" + Guid.NewGuid().ToString("N"));
        var options = DesktopOptions.Parse(["--headless", "--data-dir", dir, "--level", level.ToString(CultureInfo.InvariantCulture)]);
        var host = GameScene.Headless(App.HostOptions(options, consoleLog: false));
        var session = new Session(host, dir);
        var script = InputScript.Parse(Verdigo.Desktop.SolutionScript.TapOnly(), "tap");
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
