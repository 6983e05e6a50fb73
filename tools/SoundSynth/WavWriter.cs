namespace Verdigo.Tools.SoundSynth;

/// <summary>Writes 16-bit PCM WAV files, mono for effects and stereo for music.</summary>
internal static class WavWriter
{
    public static void Write(string path, Signal signal)
    {
        using var w = new BinaryWriter(File.Create(path));
        WriteHeader(w, channels: 1, signal.Length);
        foreach (var v in signal.Samples) w.Write(Sample(v));
    }

    /// <summary>The RIFF header of a 16-bit PCM file at the synthesiser's rate, for this many frames.</summary>
    public static void WriteHeader(BinaryWriter w, int channels, int frames)
    {
        var blockAlign = channels * 2;
        var dataBytes = frames * blockAlign;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)channels);
        w.Write(Signal.Rate);
        w.Write(Signal.Rate * blockAlign);
        w.Write((ushort)blockAlign);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(dataBytes);
    }

    /// <summary>A sample clipped to [-1, 1] as a 16-bit value.</summary>
    public static short Sample(float v) => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767);
}
