/*
 * Supplies the audio tests with inputs whose exact contents are known: silent clips, a source on
 * an object of its own, and WAV files built in memory. Wav writes the header field by field around
 * sample bytes, which Pcm16 can supply for 16-bit data.
 */
using System.Buffers.Binary;

namespace Verdigo.Engine.Tests.Audio;

/// <summary>Clips, sources and hand-made WAV bytes for the audio tests.</summary>
internal static class AudioTestKit
{
    /// <summary>
    /// Resolved from the directory of the running test binaries, not the working directory, so
    /// fixtures have to be present there.
    /// </summary>
    public static string FixturePath(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", file);

    /// <summary>
    /// The cast throws if a test has installed any other kind of output.
    /// </summary>
    public static HeadlessAudioOutput Output => (HeadlessAudioOutput)AudioSystem.output;

    /// <summary>A silent mono clip of the given length at 1000 Hz (1 ms a frame, so lengths are exact).</summary>
    public static AudioClip Silence(string name, double seconds, int frequency = 1000) =>
        AudioClip.Create(name, new float[(int)Math.Round(seconds * frequency)], 1, frequency);

    /// <summary>
    /// The object's name matters: the warning about playing a disabled source quotes it.
    /// </summary>
    public static AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>A WAV file: one fmt chunk (plain, or extensible when <paramref name="extensible"/>) and one data chunk.</summary>
    public static byte[] Wav(int format, int bits, int channels, int frequency, byte[] data, bool extensible = false, byte[]? chunkBeforeData = null)
    {
        var fmtSize = extensible ? 40 : 16;
        var extra = chunkBeforeData ?? [];
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header. Four data bytes in a plain file give 4 +
        // 8 + 16 + 0 + 8 + 4 = 40, for a file of 48 bytes. Any chunkBeforeData must bring its own
        // chunk header, as it is written as it stands.
        w.Write(4 + 8 + fmtSize + extra.Length + 8 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        // 0xFFFE marks the extensible layout; the real format then goes at the start of the
        // sub-format field below.
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(frequency);
        w.Write(frequency * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension's length: 2 + 4 + 2 + 14 = 22 bytes follow. With the 16 plain bytes
            // and this 2-byte field, that makes the 40 in fmtSize.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4 : 3);
            w.Write((ushort)format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write(extra);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        // WAV samples are little-endian whatever the machine, so 258 becomes the bytes 2, 1.
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        return bytes;
    }
}
