/*
 * Composes two looping pieces by placing rendered notes on a beat grid. Both composers list one
 * chord name per bar, walk the bars to look up that chord's voicings and add accompaniment and
 * drums, then lay the melodies on top from fixed beats. They return the song with the mixer that
 * Song.Render takes. Velocities and noise seeds draw on the song's single seeded sequence, so a
 * rerun gives the same music, but adding, removing or moving a Humanise or NextSeed call changes
 * the draws after it, melodies included.
 */
using static Verdigo.Tools.SoundSynth.Music.Instruments;

namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>The game's music: two gameplay loops, each written bar by bar.</summary>
internal static class Songs
{
    /// <summary>
    /// Static initialisers run in textual order, so this list is built before the buses below. That
    /// works because it stores only delegates, which read the buses when invoked; calling a
    /// composer here would find them null.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<(Song Song, Mixer Mixer)> Make)> All { get; } =
    [
        ("gameplay1", Sunny),
        ("gameplay2", Drift),
    ];

    /// <summary>
    /// Both songs share these buses, so a level changed here moves both. The mixer multiplies a
    /// send by the gain: the arpeggio feeds the echo at 0.17 * 0.35, about 0.06. The bass has no
    /// sends and stays dry, which keeps its low notes out of the echo and reverb.
    /// </summary>
    private static readonly Bus _Drums = new("drums", 0.55f, Reverb: 0.08f);
    private static readonly Bus _Bass = new("bass", 0.5f);
    private static readonly Bus _Pads = new("pads", 0.16f, Reverb: 0.35f);
    private static readonly Bus _Keys = new("keys", 0.3f, Echo: 0.1f, Reverb: 0.25f);
    private static readonly Bus _Arp = new("arp", 0.17f, Echo: 0.35f, Reverb: 0.2f);
    private static readonly Bus _Lead = new("lead", 0.36f, Echo: 0.22f, Reverb: 0.3f);
    private static readonly Bus _Counter = new("counter", 0.2f, Echo: 0.3f, Reverb: 0.35f);

    /// <summary>
    /// "Sunny": C major at 112 beats a minute, 32 bars (68.6 s). Four bars of pad and arpeggio, an eight-bar
    /// marimba tune over C–G–Am–F, an eight-bar bell chorus that climbs to a high C, the tune again with a bell
    /// answering it, and four bars that thin out into the opening again.
    /// </summary>
    private static (Song, Mixer) Sunny()
    {
        var song = new Song("gameplay1", 112, 32);
        string[] verse = ["C", "G", "Am", "F"];
        string[] chorus = ["F", "G", "Em", "Am", "F", "G", "C", "C"];
        // A chord name used in the bar list needs an entry in the pad, arpeggio and root tables
        // alike, or the lookup throws while composing.
        var pads = new Dictionary<string, string>
        {
            ["C"] = "C4 E4 G4", ["G"] = "B3 D4 G4", ["Am"] = "C4 E4 A4", ["F"] = "C4 F4 A4", ["Em"] = "B3 E4 G4",
        };
        var arps = new Dictionary<string, string[]>
        {
            ["C"] = ["C5", "E5", "G5"], ["G"] = ["B4", "D5", "G5"], ["Am"] = ["A4", "C5", "E5"], ["F"] = ["A4", "C5", "F5"], ["Em"] = ["G4", "B4", "E5"],
        };
        var roots = new Dictionary<string, (string root, string fifth, string octave)>
        {
            ["C"] = ("C2", "G2", "C3"), ["G"] = ("G1", "D2", "G2"), ["Am"] = ("A1", "E2", "A2"), ["F"] = ("F1", "C2", "F2"), ["Em"] = ("E2", "B2", "E3"),
        };
        // The sections must add up to the song's bars: 4 + 8 + 8 + 8 + 4 = 32. A shorter list
        // makes the loop index past its end. The bar numbers tested below and the melodies'
        // starting beats repeat this layout by hand, so they have to move with it.
        var bars = new List<string>();
        bars.AddRange(verse);                                       // 0-3 intro
        bars.AddRange(verse); bars.AddRange(verse);                 // 4-11 the tune
        bars.AddRange(chorus);                                      // 12-19 chorus
        bars.AddRange(verse); bars.AddRange(verse);                 // 20-27 the tune and its answer
        bars.AddRange(verse);                                       // 28-31 outro

        for (var bar = 0; bar < song.Bars; bar++)
        {
            var chord = bars[bar];
            var b = bar * 4.0;
            var intro = bar < 4;
            var outro = bar >= 28;
            var chorusBar = bar is >= 12 and < 20;
            // The pad is held for 3.9 beats, about 2.09 s, and sounds 1.2 s longer, so it overlaps
            // the next bar's chord instead of leaving a gap.
            song.Chord(_Pads, Pad, b, pads[chord], 3.9, chorusBar ? 0.9f : 0.75f);

            // The arpeggio: chord tones in eighths, up and back, softer under the tune.
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (var k = 0; k < 8; k++)
            {
                // On-beat notes are stronger and panned opposite to the off-beats. In the intro an
                // on-beat note has 0.8, under the tune 0.8 * 0.7 = 0.56, each then varied by up to
                // 10%.
                var vel = (k % 2 == 0 ? 0.8f : 0.55f) * (intro || outro ? 1f : 0.7f) * song.Humanise(0.1);
                song.Note(_Arp, Pluck, b + k * 0.5, arps[chord][order[k]], 0.4, vel, k % 2 == 0 ? -0.35f : 0.35f);
            }

            // Drums: hats throughout, the rest once the tune begins; the outro keeps the kick and hats.
            for (var k = 0; k < 8; k++)
            {
                var off = k % 2 == 1;
                // A new seed per hit gives each hat different noise, so repeated hits do not sound
                // like one sample.
                song.Add(_Drums, b + k * 0.5, Hat((off ? 0.5f : 0.28f) * song.Humanise(0.12), song.NextSeed()), 1, 0.3f);
            }
            if (!intro)
            {
                song.Add(_Drums, b, Kick(1f));
                song.Add(_Drums, b + 2, Kick(0.95f));
                if (!outro)
                {
                    song.Add(_Drums, b + 2.5, Kick(0.6f));
                    song.Add(_Drums, b + 1, Clap(0.7f, song.NextSeed()), 1, -0.1f);
                    song.Add(_Drums, b + 3, Clap(0.75f, song.NextSeed()), 1, -0.1f);
                    // Sixteenths, with the accent at k % 4 == 2, the half-beat between two beats.
                    for (var k = 0; k < 16; k++) song.Add(_Drums, b + k * 0.25, Shaker((k % 4 == 2 ? 0.35f : 0.2f) * song.Humanise(0.2), song.NextSeed()), 1, -0.4f);
                }
                else
                {
                    song.Add(_Drums, b + 3, Snare(0.35f, song.NextSeed()), 1, -0.1f);
                }
                // Each hold ends before the next note starts, such as 0.7 of a beat before the
                // note at 0.75, so only the short release overlaps and the bass line stays
                // distinct.
                var (root, fifth, octave) = roots[chord];
                song.Note(_Bass, Bass, b, root, 0.7, 0.95f);
                song.Note(_Bass, Bass, b + 0.75, root, 0.2, 0.6f);
                song.Note(_Bass, Bass, b + 1.5, octave, 0.45, 0.75f);
                song.Note(_Bass, Bass, b + 2, root, 0.7, 0.9f);
                song.Note(_Bass, Bass, b + 2.75, fifth, 0.2, 0.6f);
                song.Note(_Bass, Bass, b + 3.5, octave, 0.45, 0.7f);
            }
            else
            {
                // Held roots carry the opening until the groove starts, with a pick-up into the tune.
                song.Note(_Bass, Bass, b, roots[chord].root, 3.6, 0.55f);
                if (bar == 3)
                {
                    song.Add(_Drums, b + 3, Snare(0.3f, song.NextSeed()));
                    song.Add(_Drums, b + 3.5, Snare(0.45f, song.NextSeed()));
                }
            }
        }

        // Each line is one bar of four beats, and the eight make 32, from beat 16 to 48 where the
        // chorus enters. Nothing checks the sum, so a wrong length shifts the notes after it
        // against the chords. The space ending each line separates its last token from the next
        // line's first.
        const string tune =
            "E5:1 G5:0.5 E5:0.5 D5:1 C5:1 " +
            "D5:0.5 E5:0.5 D5:1 B4:1 G4:1 " +
            "C5:1 E5:0.5 C5:0.5 A4:1 E5:1 " +
            "F5:1.5 E5:0.5 C5:2 " +
            "E5:0.5 F5:0.5 G5:1 A5:0.5 G5:0.5 E5:1 " +
            "D5:1 G5:1 B4:1 D5:1 " +
            "C5:0.5 D5:0.5 E5:1 A5:1 G5:1 " +
            "F5:1 E5:1 D5:2";
        // The closing rest fills bar 19, where the last high C can ring out before the tune
        // returns at beat 80.
        const string chorusTune =
            "A5:1.5 G5:0.5 F5:1 C5:1 " +
            "D5:1.5 E5:0.5 D5:1 B4:1 " +
            "G5:1.5 E5:0.5 B4:2 " +
            "C5:1 E5:1 A5:2 " +
            "A5:0.5 G5:0.5 F5:0.5 E5:0.5 F5:1 A5:1 " +
            "B5:1 A5:0.5 G5:0.5 D5:2 " +
            "E5:1 G5:1 C6:2 " +
            "r:4";
        // The two-beat rests put the answer in the second half of each bar.
        const string answer =
            "r:2 G5:1 E5:1 r:2 D6:1 B5:1 r:2 C6:1 A5:1 r:2 A5:1 C6:1 " +
            "r:2 G5:1 C6:1 r:2 B5:1 G5:1 r:2 A5:1 E6:1 r:2 D6:2";
        song.Melody(_Lead, Marimba, 4 * 4, tune, 0.9f, 0.05f);
        song.Melody(_Lead, Bell, 12 * 4, chorusTune, 0.8f, 0f, 0.95);
        // "D5:2" occurs once, as the last note, so only the ending changes: it lands on C, the
        // fifth of the F chord. If the tune is edited so that the text no longer matches, Replace
        // silently leaves it as it is.
        song.Melody(_Lead, Marimba, 20 * 4, tune.Replace("D5:2", "C5:2"), 0.9f, 0.05f);
        song.Melody(_Counter, Bell, 20 * 4, answer, 0.55f, 0.4f);
        // The outro echoes the tune's first two bars, quietly, so the loop lands softly on its opening.
        song.Melody(_Counter, Marimba, 28 * 4, "E5:1 G5:0.5 E5:0.5 D5:1 C5:1 D5:0.5 E5:0.5 D5:1 B4:1 G4:1", 0.45f, -0.3f);
        // Three quarters of a beat is a dotted eighth, about 0.40 s at this tempo, so the repeats
        // fall on the sixteenth grid.
        return (song, new Mixer(song.SecondsPerBeat * 0.75));
    }

    /// <summary>
    /// "Drift": D minor at 96 beats a minute, 28 bars (70 s), laid back. Electric piano on Dm7–Bbmaj7–Fmaj7–C, a
    /// bell tune over it, a bridge on Gm7–Am7–Bbmaj7–C that turns to A major and back home, and the tune again on
    /// the marimba.
    /// </summary>
    private static (Song, Mixer) Drift()
    {
        var song = new Song("gameplay2", 96, 28);
        string[] verse = ["Dm7", "Bbmaj7", "Fmaj7", "C"];
        // Both halves start alike, but the second ends on A, whose C# leads back to the D minor
        // that opens the next section.
        string[] bridge = ["Gm7", "Am7", "Bbmaj7", "C", "Gm7", "Am7", "Bbmaj7", "A"];
        var keys = new Dictionary<string, string>
        {
            ["Dm7"] = "D4 F4 A4 C5", ["Bbmaj7"] = "Bb3 D4 F4 A4", ["Fmaj7"] = "C4 E4 F4 A4", ["C"] = "C4 E4 G4",
            ["Gm7"] = "Bb3 D4 F4 G4", ["Am7"] = "C4 E4 G4 A4", ["A"] = "C#4 E4 A4",
        };
        var roots = new Dictionary<string, (string root, string fifth)>
        {
            ["Dm7"] = ("D2", "A2"), ["Bbmaj7"] = ("Bb1", "F2"), ["Fmaj7"] = ("F1", "C2"), ["C"] = ("C2", "G2"),
            ["Gm7"] = ("G1", "D2"), ["Am7"] = ("A1", "E2"), ["A"] = ("A1", "E2"),
        };
        // 4 + 8 + 8 + 8 = 28 bars with no outro, so the last tune bar wraps straight into the
        // intro.
        var bars = new List<string>();
        bars.AddRange(verse);                                    // 0-3 intro
        bars.AddRange(verse); bars.AddRange(verse);             // 4-11 tune
        bars.AddRange(bridge);                                   // 12-19 bridge
        bars.AddRange(verse); bars.AddRange(verse);             // 20-27 tune on marimba

        for (var bar = 0; bar < song.Bars; bar++)
        {
            var chord = bars[bar];
            var b = bar * 4.0;
            var intro = bar < 4;
            // A syncopated comp: on the one, the "and" of two, and the four.
            song.Chord(_Keys, Keys, b, keys[chord], 1.4, 0.75f * song.Humanise(0.06));
            // The holds leave gaps between the stabs: 0 to 1.4, 1.5 to 1.9 and 2.5 to 3.8.
            // Humanise is drawn once per chord, so its notes get louder or softer together.
            song.Chord(_Keys, Keys, b + 1.5, keys[chord], 0.4, 0.5f * song.Humanise(0.06));
            song.Chord(_Keys, Keys, b + 2.5, keys[chord], 1.3, 0.62f * song.Humanise(0.06));
            song.Chord(_Pads, Pad, b, keys[chord], 3.9, 0.55f, 0.6f);

            for (var k = 0; k < 16; k++)
            {
                var accent = k % 4 == 2 ? 0.32f : k % 2 == 1 ? 0.18f : 0.12f;
                song.Add(_Drums, b + k * 0.25, Shaker(accent * song.Humanise(0.25), song.NextSeed()), 1, 0.35f);
            }
            if (intro)
            {
                if (bar == 3) song.Add(_Drums, b + 3.5, Snare(0.3f, song.NextSeed()));
                // Skips kick, hats and bass, leaving the intro to the chords and shaker.
                continue;
            }
            song.Add(_Drums, b, Kick(0.95f));
            song.Add(_Drums, b + 1.75, Kick(0.55f));
            song.Add(_Drums, b + 2.5, Kick(0.8f));
            song.Add(_Drums, b + 1, Snare(0.55f, song.NextSeed()), 1, -0.05f);
            song.Add(_Drums, b + 3, Snare(0.6f, song.NextSeed()), 1, -0.05f);
            // The longer decay of 0.05 renders 0.3 s of noise instead of the default 0.18 s, for a
            // more open hat on the off-beats.
            for (var k = 0; k < 4; k++) song.Add(_Drums, b + k + 0.5, Hat(0.3f * song.Humanise(0.15), song.NextSeed(), 0.05), 1, 0.25f);

            var (root, fifth) = roots[chord];
            song.Note(_Bass, Bass, b, root, 1.2, 0.95f);
            song.Note(_Bass, Bass, b + 1.5, root, 0.4, 0.6f);
            song.Note(_Bass, Bass, b + 2.5, fifth, 0.9, 0.8f);
            song.Note(_Bass, Bass, b + 3.5, root, 0.4, 0.65f);
        }

        const string tune =
            "A4:1.5 C5:0.5 D5:1 F5:1 " +
            "D5:1.5 C5:0.5 A4:2 " +
            "C5:1 A4:0.5 C5:0.5 F5:1 E5:1 " +
            "E5:1.5 D5:0.5 C5:1 G4:1 " +
            "A4:0.5 C5:0.5 D5:1 F5:0.5 E5:0.5 D5:1 " +
            "F5:1 D5:1 Bb4:1 A4:1 " +
            "C5:1 F5:1 A5:1.5 G5:0.5 " +
            "E5:3 r:1";
        // The final C# is the third of the A chord in bar 19, so tune and harmony turn home
        // together.
        const string bridgeTune =
            "Bb4:1 D5:1 F5:1 G5:1 " +
            "E5:1.5 C5:0.5 A4:2 " +
            "D5:1 F5:1 A5:1 F5:1 " +
            "G5:2 E5:1 C5:1 " +
            "D5:0.5 F5:0.5 G5:1 Bb5:1 A5:1 " +
            "G5:1 E5:1 C5:1 E5:1 " +
            "F5:1.5 E5:0.5 D5:1 C5:1 " +
            "C#5:2 E5:2";
        song.Melody(_Lead, Bell, 4 * 4, tune, 0.75f, 0f, 0.95);
        song.Melody(_Lead, Bell, 12 * 4, bridgeTune, 0.75f, 0f, 0.95);
        // The replacement keeps the four beats of the last bar, so the tune still ends exactly at
        // the loop point, now on D, the root of the chord it wraps into.
        song.Melody(_Lead, Marimba, 20 * 4, tune.Replace("E5:3 r:1", "D5:3 r:1"), 0.85f, 0.1f);
        // Seven bars answer on the fourth beat only; the eighth rests two beats and holds its note
        // for two, which again totals 32.
        song.Melody(_Counter, Bell, 20 * 4,
            "r:3 A5:1 r:3 F5:1 r:3 C6:1 r:3 G5:1 r:3 A5:1 r:3 D6:1 r:3 C6:1 r:2 A5:2", 0.45f, -0.4f);
        return (song, new Mixer(song.SecondsPerBeat * 0.75));
    }
}
