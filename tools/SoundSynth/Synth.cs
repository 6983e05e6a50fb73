namespace Verdigo.Tools.SoundSynth;

/// <summary>Oscillators, envelopes, noise and a filter with a moving cutoff: the building blocks of the effects.</summary>
internal static class Synth
{
    /// <summary>An attack-decay-sustain-release envelope, 0..1, for a note held <paramref name="hold"/> seconds.</summary>
    public static Func<double, double> Adsr(double attack, double decay, double sustain, double hold, double release) => t =>
    {
        if (t < attack) return t / attack;
        if (t < attack + decay) return 1 - (1 - sustain) * (t - attack) / decay;
        if (t < hold) return sustain;
        if (t < hold + release) return sustain * (1 - (t - hold) / release);
        return 0;
    };

    /// <summary>A sharp attack and an exponential fall with the given time constant.</summary>
    public static Func<double, double> Strike(double attack, double decayTime) => t =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decayTime);

    /// <summary>An exponential glide from one value to another over the given time, then held.</summary>
    public static Func<double, double> Glide(double from, double to, double seconds) => t =>
        from * Math.Pow(to / from, Math.Min(t / seconds, 1));

    /// <summary>
    /// A tone whose frequency follows <paramref name="frequency"/>(t): a sine, phase-modulated by a sine at
    /// <paramref name="ratio"/> × the frequency with index <paramref name="index"/>(t) (simple two-operator FM),
    /// plus optional harmonics (amplitude of the 2nd, 3rd, ... partials).
    /// </summary>
    public static Signal Tone(double seconds, Func<double, double> frequency, double ratio = 0, Func<double, double>? index = null, params double[] harmonics)
    {
        var s = new Signal(seconds);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Signal.Rate;
            phase += 2 * Math.PI * frequency(t) / Signal.Rate;
            var modulation = index is null ? 0 : index(t) * Math.Sin(ratio * phase);
            var v = Math.Sin(phase + modulation);
            for (var h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 2) * phase);
            s.Samples[i] = (float)v;
        }
        return s;
    }

    /// <summary>Composes a curve with a mapping of its values.</summary>
    public static Func<double, double> Then(this Func<double, double> f, Func<double, double> g) => t => g(f(t));

    /// <summary>White noise from a fixed seed (xorshift), so that every run writes the same file.</summary>
    public static Signal Noise(double seconds, uint seed)
    {
        var s = new Signal(seconds);
        var x = seed == 0 ? 0x9E3779B9u : seed;
        for (var i = 0; i < s.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            s.Samples[i] = (float)(x / (double)uint.MaxValue * 2 - 1);
        }
        return s;
    }

    public enum Pass
    {
        Low,
        Band,
        High,
    }

    /// <summary>
    /// A state-variable filter (topology-preserving form, stable while the cutoff moves) with cutoff
    /// <paramref name="cutoff"/>(t) in hertz and resonance q.
    /// </summary>
    public static Signal Filter(Signal input, Pass pass, Func<double, double> cutoff, double q = 0.7)
    {
        var s = new Signal(input.Seconds);
        double ic1 = 0, ic2 = 0;
        var k = 1 / q;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Signal.Rate;
            var g = Math.Tan(Math.PI * Math.Min(cutoff(t), Signal.Rate * 0.45) / Signal.Rate);
            var a1 = 1 / (1 + g * (g + k));
            var a2 = g * a1;
            var a3 = g * a2;
            var v0 = input.Samples[i];
            var v3 = v0 - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            s.Samples[i] = (float)(pass switch
            {
                Pass.Low => v2,
                Pass.Band => v1,
                _ => v0 - k * v1 - v2,
            });
        }
        return s;
    }
}
