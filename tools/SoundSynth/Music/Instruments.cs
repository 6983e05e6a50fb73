using static Verdigo.Tools.SoundSynth.Synth;

namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>
/// The instruments of the music: each renders one note (frequency, held seconds, velocity 0..1) as a mono sound
/// that includes its release, from the same tones, noise, filters and envelopes as the effects.
/// </summary>
internal static class Instruments
{
    /// <summary>A wooden mallet: FM with an inharmonic partial that dies fast, then a round sine tone.</summary>
    public static float[] Marimba(double f, double held, float velocity)
    {
        var length = Math.Min(held, 0.6) + 0.9;
        var s = Tone(length, _ => f, ratio: 3.5, index: Strike(0.0005, 0.03).Then(x => 2.2 * x), 0.06)
            .Shape(Strike(0.002, 0.35));
        return Soft(s, velocity);
    }

    /// <summary>A soft bell for the lead: FM at ratio 2 with a gently falling brightness and a slow vibrato.</summary>
    public static float[] Bell(double f, double held, float velocity)
    {
        var length = held + 0.8;
        var s = Tone(length, t => f * (1 + 0.003 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, t * 2)), ratio: 2,
                index: Strike(0.002, 0.25).Then(x => 0.35 + 1.3 * x), 0.08)
            .Shape(Adsr(0.006, 0.25, 0.45, held, 0.7));
        return Soft(s, velocity);
    }

    /// <summary>An electric piano: FM at ratio 1 for the tine's bark, a sine body and a slight tremolo.</summary>
    public static float[] Keys(double f, double held, float velocity)
    {
        var length = held + 0.6;
        var s = Tone(length, _ => f, ratio: 1, index: Strike(0.001, 0.18).Then(x => 0.15 + 1.1 * x * velocity), 0.04)
            .Shape(t => (1 + 0.08 * Math.Sin(2 * Math.PI * 4.5 * t)) * Adsr(0.004, 0.6, 0.4, held, 0.55)(t));
        return Soft(s, velocity);
    }

    /// <summary>A warm pad: three detuned saws through a low-pass filter, swelling in and out.</summary>
    public static float[] Pad(double f, double held, float velocity)
    {
        var length = held + 1.2;
        var s = new Signal(length);
        foreach (var detune in new[] { 0.996, 1.0, 1.005 })
        {
            var phase = detune * 0.37;
            for (var i = 0; i < s.Length; i++)
            {
                phase += f * detune / Signal.Rate;
                phase -= Math.Floor(phase);
                s.Samples[i] += (float)(2 * phase - 1) / 3;
            }
        }
        var filtered = Filter(s, Pass.Low, t => 900 + 500 * Math.Sin(2 * Math.PI * 0.15 * t), 0.8)
            .Shape(Adsr(0.45, 0.4, 0.8, held, 1.1));
        return Soft(filtered, velocity);
    }

    /// <summary>A round synth bass: saw and sine under a plucked low-pass sweep.</summary>
    public static float[] Bass(double f, double held, float velocity)
    {
        var length = held + 0.12;
        var s = new Signal(length);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            phase += f / Signal.Rate;
            phase -= Math.Floor(phase);
            s.Samples[i] = (float)(0.55 * (2 * phase - 1) + 0.8 * Math.Sin(2 * Math.PI * phase));
        }
        var env = Strike(0.003, 0.09);
        var filtered = Filter(s, Pass.Low, t => 220 + 1300 * env(t) * velocity, 0.9)
            .Shape(Adsr(0.004, 0.15, 0.75, held, 0.1));
        return Soft(filtered, velocity);
    }

    /// <summary>A plucked arpeggio voice: a bright, short FM pluck.</summary>
    public static float[] Pluck(double f, double held, float velocity)
    {
        var length = 0.5;
        var s = Tone(length, _ => f, ratio: 1, index: Strike(0.0005, 0.05).Then(x => 0.2 + 2.4 * x), 0.1, 0.05)
            .Shape(Strike(0.001, 0.12));
        return Soft(s, velocity);
    }

    public static float[] Kick(float velocity)
    {
        var s = Tone(0.4, Glide(140, 46, 0.11)).Shape(Strike(0.001, 0.16))
            .Mix(Filter(Noise(0.02, 3), Pass.Band, _ => 3000).Shape(Strike(0.0005, 0.004)), 0, 0.3f)
            .Saturate(1.6f);
        return Soft(s, velocity);
    }

    public static float[] Snare(float velocity, uint seed)
    {
        var body = Tone(0.2, Glide(240, 180, 0.05)).Shape(Strike(0.001, 0.05));
        var rattle = Filter(Noise(0.25, seed), Pass.Band, _ => 4200, 0.6).Shape(Strike(0.001, 0.09));
        return Soft(body.Mix(rattle, 0, 1.4f), velocity);
    }

    public static float[] Clap(float velocity, uint seed)
    {
        var s = new Signal(0.3);
        var noise = Filter(Noise(0.3, seed), Pass.Band, _ => 1600, 1.2);
        // Three quick bursts then a tail, as hands that do not quite meet at once.
        foreach (var at in new[] { 0.0, 0.011, 0.022 })
            s.Mix(new Signal(0.3).Mix(noise).Shape(t => t < at ? 0 : Math.Exp(-(t - at) / 0.007)), 0, 0.6f);
        s.Mix(noise.Shape(Strike(0.025, 0.08)), 0, 0.5f);
        return Soft(s, velocity);
    }

    public static float[] Hat(float velocity, uint seed, double decay = 0.03)
    {
        var s = Filter(Noise(decay * 6, seed), Pass.High, _ => 7500, 0.7).Shape(Strike(0.0005, decay));
        return Soft(s, velocity);
    }

    public static float[] Shaker(float velocity, uint seed)
    {
        var s = Filter(Noise(0.1, seed), Pass.Band, _ => 9000, 0.9).Shape(Adsr(0.012, 0.02, 0.3, 0.03, 0.04));
        return Soft(s, velocity);
    }

    /// <summary>Scales by velocity and fades both ends so that no note clicks.</summary>
    private static float[] Soft(Signal s, float velocity)
    {
        s.Fade(0.001, 0.02);
        var g = velocity;
        for (var i = 0; i < s.Length; i++) s.Samples[i] *= g;
        return s.Samples;
    }
}
