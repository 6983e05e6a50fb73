/*
 * Times simulated frames with sixteen looping voices and a mixer fade against frames of the same
 * scene with its speakers off, then times WAV decoding on a file built in memory. All sources sit
 * on one scene object, so one SetActive call switches the whole load between rounds. Static engine
 * state is reset before the scene is built and again at the end, so nothing carries over to later
 * benchmarks.
 */
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// The audio engine's cost per frame for a busy moment (a full effect pool and music, through the mixer) against an
/// empty frame, and the cost of decoding one second of WAV.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    private const int Voices = 16;

    public string Name => "audio";

    public void Run(BenchReport report)
    {
        StaticState.ResetAll();
        var mixer = AudioMixer.CreateDefault();
        var clip = AudioClip.Create("loop", new float[44100], 1, 44100);
        var holder = new SceneObject("speakers");
        var sources = new List<AudioSource>();
        for (var i = 0; i < Voices; i++)
        {
            var s = holder.AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.outputAudioMixerGroup = mixer.FindGroup(i == 0 ? "Music" : "SFX");
            sources.Add(s);
        }

        // The same scene with its speakers on and off, round by round.
        double Frames(bool playing)
        {
            holder.SetActive(playing);
            if (playing)
            {
                foreach (var s in sources) s.Play();
                // The long transition keeps the fade going while frames are timed: 60 + 1000
                // frames of 1/60 s come to about 17.7 s.
                mixer.FindSnapshot("Ducked")!.TransitionTo(1000);
            }
            for (var i = 0; i < 60; i++) Runtime.Frame(1 / 60.0);
            return Measure.SecondsPerCall(() => Runtime.Frame(1 / 60.0), iterations: 1000, rounds: 1);
        }
        var frames = Measure.Rounds(() => Frames(true), () => Frames(false));
        report.Ratio($"frame with {Voices} voices and a snapshot fade", frames, "a frame without sound");
        // The difference also holds the fade's cost, spread over the voices: 50 µs against 18 µs
        // gives 32 / 16 = 2 µs each.
        report.Value("cost per voice per frame", (frames.Subject - frames.Reference) / Voices * 1e6, "µs");

        var pcm = new byte[44100 * 2];
        var random = new Random(1);
        random.NextBytes(pcm);
        var wav = WavFile(pcm);
        var wavSeconds = Measure.SecondsPerCall(() => AudioClip.FromWav("w", wav), iterations: 20);
        report.Value("WAV decode, 1 s of 16-bit mono", wavSeconds * 1e3, "ms");
        StaticState.ResetAll();
    }

    /// <summary>
    /// The RIFF size counts everything after its own eight bytes, hence 36 + data length. The u8
    /// literals write raw tags, where a string would get a length prefix.
    /// </summary>
    private static byte[] WavFile(byte[] pcm)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(44100);
        w.Write(88200);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        return ms.ToArray();
    }
}
