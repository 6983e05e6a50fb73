namespace Verdigo.Tools.SoundSynth;

/// <summary>A mono buffer of float samples with the few operations the effects are made of.</summary>
internal sealed class Signal
{
    public const int Rate = 44100;

    public Signal(double seconds)
    {
        Samples = new float[(int)Math.Round(seconds * Rate)];
    }

    public float[] Samples { get; }

    public int Length => Samples.Length;

    public double Seconds => (double)Length / Rate;

    /// <summary>Adds <paramref name="other"/> starting at <paramref name="atSeconds"/>, scaled by <paramref name="gain"/>.</summary>
    public Signal Mix(Signal other, double atSeconds = 0, float gain = 1)
    {
        var offset = (int)Math.Round(atSeconds * Rate);
        for (var i = 0; i < other.Length && offset + i < Length; i++) Samples[offset + i] += other.Samples[i] * gain;
        return this;
    }

    /// <summary>Multiplies every sample by f(t) for t in seconds.</summary>
    public Signal Shape(Func<double, double> f)
    {
        for (var i = 0; i < Length; i++) Samples[i] *= (float)f((double)i / Rate);
        return this;
    }

    /// <summary>Soft saturation: rounds off peaks, adds warmth to low thumps.</summary>
    public Signal Saturate(float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < Length; i++) Samples[i] = MathF.Tanh(Samples[i] * drive) / norm;
        return this;
    }

    /// <summary>A first-order high-pass that removes any offset a sweep or filter leaves.</summary>
    public Signal RemoveDc(double cutoffHz = 20)
    {
        var r = Math.Exp(-2 * Math.PI * cutoffHz / Rate);
        double x1 = 0, y1 = 0;
        for (var i = 0; i < Length; i++)
        {
            var y = Samples[i] - x1 + r * y1;
            x1 = Samples[i];
            y1 = y;
            Samples[i] = (float)y;
        }
        return this;
    }

    /// <summary>Raised-cosine fades at both ends so that no effect starts or stops with a click.</summary>
    public Signal Fade(double inSeconds = 0.003, double outSeconds = 0.01)
    {
        var n = Math.Min((int)(inSeconds * Rate), Length / 2);
        for (var i = 0; i < n; i++) Samples[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
        var m = Math.Min((int)(outSeconds * Rate), Length / 2);
        for (var i = 0; i < m; i++) Samples[Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / m));
        return this;
    }

    /// <summary>Scales so that the highest peak sits at <paramref name="peakDbfs"/>.</summary>
    public Signal Normalize(double peakDbfs = -3)
    {
        var peak = Samples.Max(MathF.Abs);
        if (peak <= 0) return this;
        var g = (float)(Math.Pow(10, peakDbfs / 20) / peak);
        for (var i = 0; i < Length; i++) Samples[i] *= g;
        return this;
    }
}
