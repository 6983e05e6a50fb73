using System.Diagnostics;

namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>Writes a loop as 16-bit stereo WAV and encodes it to OGG Vorbis with oggenc (Debian's vorbis-tools).</summary>
internal static class MusicWriter
{
    /// <summary>Vorbis quality 5 (about 160 kbit/s): clean pads and bells at a size the game ships.</summary>
    private const string Quality = "5";

    public static void WriteWav(string path, Stereo s)
    {
        using var w = new BinaryWriter(File.Create(path));
        WavWriter.WriteHeader(w, channels: 2, s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            w.Write(WavWriter.Sample(s.L[i]));
            w.Write(WavWriter.Sample(s.R[i]));
        }
    }

    /// <summary>Encodes a WAV file with a fixed stream serial, so that a rerun writes the same file.</summary>
    public static void EncodeOgg(string wav, string ogg, string title)
    {
        var start = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--quiet", "-q", Quality, "--serial", "1", "-t", title, "-a", "Verdigo", "-o", ogg, wav }) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("oggenc did not start (apt-get install vorbis-tools)");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("oggenc failed: " + err);
    }
}
