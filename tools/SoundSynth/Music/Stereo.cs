namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>A stereo buffer of float samples at <see cref="Signal.Rate"/>.</summary>
internal sealed class Stereo
{
    public Stereo(int length)
    {
        L = new float[length];
        R = new float[length];
    }

    public float[] L { get; }

    public float[] R { get; }

    public int Length => L.Length;

    /// <summary>Adds a mono sound at a sample offset, placed by an equal-power pan from -1 (left) to 1 (right).</summary>
    public void Add(float[] mono, int offset, float gain, float pan)
    {
        var angle = (pan + 1) * Math.PI / 4;
        var gl = (float)(Math.Cos(angle) * gain * Math.Sqrt(2));
        var gr = (float)(Math.Sin(angle) * gain * Math.Sqrt(2));
        for (var i = 0; i < mono.Length; i++)
        {
            var j = offset + i;
            if (j < 0) continue;
            if (j >= Length) break;
            L[j] += mono[i] * gl;
            R[j] += mono[i] * gr;
        }
    }

    public void Mix(Stereo other, float gain)
    {
        for (var i = 0; i < Math.Min(Length, other.Length); i++)
        {
            L[i] += other.L[i] * gain;
            R[i] += other.R[i] * gain;
        }
    }

    /// <summary>The samples from <paramref name="start"/>, <paramref name="length"/> of them.</summary>
    public Stereo Slice(int start, int length)
    {
        var s = new Stereo(length);
        Array.Copy(L, start, s.L, 0, length);
        Array.Copy(R, start, s.R, 0, length);
        return s;
    }

    public float Peak()
    {
        var p = 0f;
        for (var i = 0; i < Length; i++) p = Math.Max(p, Math.Max(Math.Abs(L[i]), Math.Abs(R[i])));
        return p;
    }
}
