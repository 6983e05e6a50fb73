/*
 * Turns a note name into a MIDI number and that into an equal-tempered frequency, twelve steps to
 * the octave around A4, number 69.
 */
using System.Globalization;

namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>Note names ("C4", "F#5", "Bb3"; A4 = 440 Hz) as MIDI numbers and frequencies.</summary>
internal static class Pitch
{
    private static readonly Dictionary<char, int> _Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static int Midi(string name)
    {
        var step = _Steps[char.ToUpperInvariant(name[0])];
        var i = 1;
        if (i < name.Length && name[i] == '#') { step++; i++; }
        else if (i < name.Length && name[i] == 'b') { step--; i++; }
        var octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        // Octave -1 starts at MIDI 0, hence the + 1: "Bb3" gives (3 + 1) * 12 + 10 = 58.
        return (octave + 1) * 12 + step;
    }

    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Hz(string name) => Hz(Midi(name));
}
