namespace Verdigo.Tools.SoundSynth;

/// <summary>Writes 16-bit mono PCM WAV files.</summary>
internal static class WavWriter
{
    public static void Write(string path, Signal signal)
    {
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = signal.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(Signal.Rate);
        w.Write(Signal.Rate * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in signal.Samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
    }
}
