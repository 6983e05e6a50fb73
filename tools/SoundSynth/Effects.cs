using static Verdigo.Tools.SoundSynth.Synth;

namespace Verdigo.Tools.SoundSynth;

/// <summary>The game's sound effects, each a recipe of tones, noise, envelopes and sweeps.</summary>
internal static class Effects
{
    /// <summary>Every effect by the name it is saved under.</summary>
    public static IReadOnlyList<(string Name, Func<Signal> Make)> All { get; } =
    [
        ("veryGoodJob3", WinJingle),
        ("thud1", Thud),
        ("rewind1", Rewind),
        ("zoom12", Zoom),
        ("open1", Open),
        ("turnOn", () => Blip(660, 990)),
        ("turnOff", () => Blip(990, 660)),
    ];

    /// <summary>A bright rising arpeggio (C E G C) of FM bells into a held, shimmering major chord.</summary>
    private static Signal WinJingle()
    {
        var s = new Signal(1.05);
        double[] arpeggio = [523.25, 659.25, 783.99, 1046.50];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            var f = arpeggio[i];
            var note = Tone(0.35, _ => f, ratio: 2, index: Strike(0.001, 0.08).Then(x => 0.4 + 1.8 * x), 0.15).Shape(Strike(0.004, 0.12));
            s.Mix(note, i * 0.085, 0.6f);
        }
        double[] chord = [1046.50, 1318.51, 1567.98];
        foreach (var f in chord)
        {
            // A slow vibrato and a slight detune between the two layers give the held chord its shimmer.
            var layer = Tone(0.7, t => f * (1 + 0.004 * Math.Sin(2 * Math.PI * 6 * t)), ratio: 2, index: Strike(0.002, 0.15).Then(x => 0.3 + 1.2 * x), 0.1)
                .Mix(Tone(0.7, _ => f * 1.003, harmonics: 0.05), 0, 0.5f)
                .Shape(Adsr(0.005, 0.12, 0.55, 0.35, 0.33));
            s.Mix(layer, 0.34, 0.35f);
        }
        var sparkle = Filter(Noise(0.5, 7), Pass.High, _ => 6000).Shape(Strike(0.002, 0.06));
        s.Mix(sparkle, 0.34, 0.12f);
        return s.RemoveDc().Fade(0.002, 0.08).Normalize();
    }

    /// <summary>A dull low thump: a sine falling from 150 to 45 Hz, a muffled noise knock on top, softly saturated.</summary>
    private static Signal Thud()
    {
        var body = Tone(0.3, Glide(150, 45, 0.12), harmonics: 0.3).Shape(Strike(0.002, 0.07));
        var knock = Filter(Noise(0.3, 11), Pass.Low, Glide(2500, 300, 0.03)).Shape(Strike(0.001, 0.012));
        return body.Mix(knock, 0, 0.6f).Saturate(2).RemoveDc().Fade(0.001, 0.04).Normalize();
    }

    /// <summary>A falling whoosh with the chatter of a tape winding back: swept band-pass noise over a descending buzzy tone.</summary>
    private static Signal Rewind()
    {
        const double length = 0.8;
        var envelope = Adsr(0.06, 0.1, 0.8, 0.55, 0.25);
        var whoosh = Filter(Noise(length, 23), Pass.Band, Glide(4000, 250, length), q: 2);
        var warble = Filter(Tone(length, t => Glide(1200, 150, length)(t) * (1 + 0.03 * Math.Sin(2 * Math.PI * 14 * t)), harmonics: [0.5, 0.33, 0.25, 0.2]), Pass.Low, _ => 2500);
        var chatter = new Func<double, double>(t => 0.75 + 0.25 * Math.Sin(2 * Math.PI * 14 * t));
        return new Signal(length).Mix(whoosh).Mix(warble, 0, 0.12f).Shape(envelope).Shape(chatter).RemoveDc().Fade(0.005, 0.05).Normalize();
    }

    /// <summary>A quick rising swoosh: band-pass noise sweeping up from 300 Hz to 5 kHz, swelling in and cut off quickly.</summary>
    private static Signal Zoom()
    {
        const double length = 0.5;
        var swell = new Func<double, double>(t => t < 0.36 ? Math.Pow(t / 0.36, 2) : Math.Max(0, 1 - (t - 0.36) / 0.14));
        var swoosh = Filter(Noise(length, 31), Pass.Band, Glide(300, 5000, 0.45), q: 1.5);
        var tone = Tone(length, Glide(250, 1400, 0.45));
        return swoosh.Mix(tone, 0, 0.08f).Shape(swell).RemoveDc().Fade(0.005, 0.02).Normalize();
    }

    /// <summary>A soft pop: a short sine that springs up from 380 to 880 Hz and dies away, with a faint tick.</summary>
    private static Signal Open()
    {
        var pop = Tone(0.2, Glide(380, 880, 0.035), harmonics: 0.15).Shape(Strike(0.003, 0.045));
        var tick = Filter(Noise(0.2, 43), Pass.Low, _ => 3000).Shape(Strike(0.001, 0.005));
        return pop.Mix(tick, 0, 0.15f).RemoveDc().Fade(0.002, 0.03).Normalize();
    }

    /// <summary>Two short soft-square notes, the first to the second (rising for on, falling for off).</summary>
    private static Signal Blip(double first, double second)
    {
        var s = new Signal(0.2);
        // Odd partials only (3rd and 5th): hollow like a square wave, but without its harsh top.
        double[] partials = [0, 0.2, 0, 0.08];
        s.Mix(Tone(0.07, _ => first, harmonics: partials).Shape(Adsr(0.004, 0.03, 0.6, 0.05, 0.02)));
        s.Mix(Tone(0.12, _ => second, harmonics: partials).Shape(Adsr(0.004, 0.04, 0.55, 0.08, 0.04)), 0.075, 0.9f);
        return s.Fade(0.002, 0.01).Normalize();
    }
}
