/*
 * Checks that AudioClip turns WAV and Ogg bytes into interleaved floats, refuses malformed input
 * with a message naming the clip, and finds, unloads and re-decodes its data. Most WAV input is
 * built in memory by Wav, whose leading arguments are format tag, bits per sample, channels and
 * sample rate, with the sample bytes after them. The constructor points Resources.contentRoot at a
 * folder under the host's data directory, and the Load tests put their files there before they ask
 * for them by a path without extension.
 */
using static Verdigo.Engine.Tests.Audio.AudioTestKit;

namespace Verdigo.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioClipTests : EngineFixture
{
    private readonly string _content;

    public AudioClipTests()
    {
        _content = Path.Combine(Host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "audio"));
        // xUnit creates the class anew for each test, so every test starts with the root set to
        // its own host's folder.
        Resources.contentRoot = _content;
    }

    /// <summary>
    /// Integers are divided by half their range, so the lowest value gives -1 and the highest stays
    /// just under 1: 16384 / 32768 is 0.5. Eight-bit samples are unsigned around 128, so 192 gives
    /// 64 / 128. The last row puts a chunk of three bytes plus a padding byte before the data; a
    /// reader that ignored the padding would miss the next chunk.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit", Wav(1, 8, 1, 8000, [0, 128, 255, 192]), [-1f, 0f, 127 / 128f, 0.5f] },
        { "16-bit", Wav(1, 16, 1, 8000, Pcm16(short.MinValue, 0, 16384, -16384)), [-1f, 0f, 0.5f, -0.5f] },
        { "24-bit", Wav(1, 24, 1, 8000, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF]), [-1f, 0.5f, -1f / 8388608] },
        { "32-bit int", Wav(1, 32, 1, 8000, [0, 0, 0, 0x40, 0, 0, 0, 0xC0]), [0.5f, -0.5f] },
        { "32-bit float", Wav(3, 32, 1, 8000, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)]), [0.25f, -0.75f] },
        { "extensible 16-bit", Wav(1, 16, 1, 8000, Pcm16(8192, -8192), extensible: true), [0.25f, -0.25f] },
        { "odd chunk before data", Wav(1, 16, 1, 8000, Pcm16(16384), chunkBeforeData: [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0]), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_encodings_decode_to_floats(string label, byte[] wav, float[] expected)
    {
        var clip = AudioClip.FromWav(label, wav);

        // Compared without tolerance, as each expected value is a binary fraction that a float
        // holds exactly.
        Assert.Equal(expected, clip.data.ToArray());
        Assert.Equal(1, clip.channels);
        Assert.Equal(8000, clip.frequency);
    }

    [Fact]
    public void Stereo_wav_keeps_channels_interleaved_and_counts_frames()
    {
        // Eight values in two channels are four frames, and at 4 Hz they last one second; samples
        // counts frames, not values.
        var clip = AudioClip.FromWav("stereo", Wav(1, 16, 2, 4, Pcm16(16384, -16384, 8192, -8192, 0, 0, 0, 0)));

        Assert.Equal(2, clip.channels);
        Assert.Equal(4, clip.samples);
        Assert.Equal(1f, clip.length);
        Assert.Equal([0.5f, -0.5f, 0.25f, -0.25f], clip.data.ToArray()[..4]);
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_holds_reads_what_is_there()
    {
        var wav = Wav(1, 16, 1, 1000, Pcm16(1, 2, 3, 4));
        // Four samples take 8 bytes. With three cut off 5 remain: two whole samples and an odd
        // byte that is dropped.
        var cut = wav[..^3];

        Assert.Equal(2, AudioClip.FromWav("cut", cut).samples);
    }

    /// <summary>
    /// The third column is a piece of the expected message. For "no data" the file is cut to 36
    /// bytes, the 12 of the RIFF header and 24 of the fmt chunk, so it ends where the data chunk
    /// would begin.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "no RIFF", [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8], "no RIFF/WAVE header" },
        { "too short", [.. "RIFF"u8], "no RIFF/WAVE header" },
        { "no fmt", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "no fmt chunk" },
        { "no data", Wav(1, 16, 1, 8000, [])[..36], "no data chunk" },
        { "ADPCM", Wav(2, 4, 1, 8000, [1, 2]), "format 2, 4 bits" },
        { "64-bit float", Wav(3, 64, 1, 8000, new byte[8]), "format 3, 64 bits" },
        { "12-bit", Wav(1, 12, 1, 8000, new byte[4]), "format 1, 12 bits" },
        { "six channels", Wav(1, 16, 6, 8000, new byte[12]), "6 channels" },
        { "rate 0", Wav(1, 16, 1, 0, new byte[2]), "sample rate of 0" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_wav_files_are_refused_with_a_message_that_names_the_clip_and_the_fault(string label, byte[] bytes, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(label, bytes));

        // The label is passed as the clip's name, which must open the message.
        Assert.StartsWith(label + ": ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_the_tone_it_was_made_from()
    {
        // Made with sox and oggenc: 0.5 s of a 440 Hz sine at -6 dB, stereo, 22050 Hz.
        var clip = AudioClip.FromFile(FixturePath("tone440-stereo.ogg"));

        Assert.Equal("tone440-stereo", clip.name);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(0.5, clip.lengthAsDouble, 2);
        // Frames are interleaved, so the left channel is every second value from 0.
        var left = Enumerable.Range(0, clip.samples).Select(i => clip.data.Span[i * 2]).ToArray();
        // Counts changes of sign between neighbours. A sine crosses zero twice a cycle: 440 × 2 ×
        // 0.5 s gives 440, with a margin for the lossy coding.
        var crossings = left.Zip(left.Skip(1)).Count(p => p.First < 0 != p.Second < 0);
        Assert.InRange(crossings, 430, 450);
        // -6 dB is an amplitude of about 0.5.
        Assert.InRange(left.Max(), 0.4f, 0.6f);
    }

    /// <summary>
    /// The first text opens with the Ogg page marker but holds no stream; the second matches
    /// neither format.
    /// </summary>
    [Theory]
    [InlineData("OggS but nothing else")]
    [InlineData("MThd a midi file")]
    public void Bytes_that_are_no_readable_sound_are_refused(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", System.Text.Encoding.ASCII.GetBytes(text)));

        Assert.StartsWith("junk: ", e.Message);
    }

    [Fact]
    public void Create_copies_samples_and_checks_the_frame_layout()
    {
        var samples = new float[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var clip = AudioClip.Create("made", samples, 2, 2);
        // Overwriting the caller's array must not reach the clip, which still reads 0.1 below.
        samples[0] = 9;

        Assert.Equal(2, clip.samples);
        Assert.Equal(1f, clip.length);
        Assert.Equal(0.1f, clip.data.Span[0]);
        // Three values do not fill whole frames of two channels. Assert.Throws wants the exact
        // exception type, so this fault and the two range faults below are told apart.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("surround", new float[6], 6, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("no rate", new float[2], 1, 0));
    }

    [Fact]
    public void Load_prefers_wav_then_ogg_and_answers_null_when_missing()
    {
        // The two files differ in sample rate, so the frequency shows which one was read: 1000 is
        // the WAV, 22050 the Ogg.
        File.WriteAllBytes(Path.Combine(_content, "audio", "both.wav"), Wav(1, 16, 1, 1000, Pcm16(1, 2, 3)));
        File.Copy(FixturePath("tone440-stereo.ogg"), Path.Combine(_content, "audio", "both.ogg"));
        File.Copy(FixturePath("tone440-stereo.ogg"), Path.Combine(_content, "audio", "music.ogg"));

        var both = AudioClip.Load("audio/both");
        var music = AudioClip.Load("audio/music");

        Assert.Equal(("both", 1000), (both?.name, both?.frequency));
        Assert.Equal(("music", 22050), (music?.name, music?.frequency));
        Assert.Null(AudioClip.Load("audio/none"));
        // A path that climbs out of the content root is answered like a missing one.
        Assert.Null(AudioClip.Load("../audio/both"));
    }

    [Fact]
    public void Load_of_a_broken_file_logs_an_error_and_answers_null()
    {
        File.WriteAllText(Path.Combine(_content, "audio", "broken.wav"), "RIFF? no");

        Assert.Null(AudioClip.Load("audio/broken"));
        // The whole list is compared, so exactly one error may be logged. It gives the resource
        // path, then the decoder's message with the file's bare name as clip name.
        Assert.Equal(["Could not read the audio resource audio/broken: broken: not a WAV file (no RIFF/WAVE header)."], Host.Messages(LogType.Error));
    }

    [Fact]
    public void Unloading_drops_samples_of_decoded_clips_and_decodes_them_again_on_use()
    {
        var decoded = AudioClip.FromWav("w", Wav(1, 16, 1, 1000, Pcm16(16384, -16384)));
        var made = AudioClip.Create("m", [0.5f], 1, 1000);

        Assert.True(decoded.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, decoded.loadState);
        // The frame count outlives the samples. The state has to be checked before data is read,
        // because that read decodes the clip again.
        Assert.Equal(2, decoded.samples);
        Assert.Equal([0.5f, -0.5f], decoded.data.ToArray());
        Assert.Equal(AudioDataLoadState.Loaded, decoded.loadState);
        // A clip made from raw samples has no encoded bytes to decode again, so it refuses to
        // unload and stays loaded.
        Assert.False(made.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, made.loadState);
    }
}
