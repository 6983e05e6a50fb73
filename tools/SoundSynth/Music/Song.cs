namespace Verdigo.Tools.SoundSynth.Music;

/// <summary>
/// A piece of music as note events on a beat grid, rendered to stereo so that it loops without a seam: the
/// whole arrangement plays twice, effects run over both, and the second pass is kept, so the tails of its last
/// notes (and the reverb's and echo's) already sound at its start, as they will when it wraps around.
/// </summary>
internal sealed class Song
{
    private readonly List<Event> _events = new();
    private uint _seed = 1;

    public Song(string name, double bpm, int bars, int beatsPerBar = 4)
    {
        Name = name;
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
    }

    public string Name { get; }

    public double Bpm { get; }

    public int Bars { get; }

    public int BeatsPerBar { get; }

    public double SecondsPerBeat => 60 / Bpm;

    public double Seconds => Bars * BeatsPerBar * SecondsPerBeat;

    /// <summary>A sound placed at a beat (from 0) on a bus, with its gain and pan.</summary>
    public void Add(Bus bus, double beat, float[] sound, float gain = 1, float pan = 0) =>
        _events.Add(new Event(bus, beat, sound, gain, pan));

    /// <summary>A pitched note of an instrument, held for a number of beats.</summary>
    public void Note(Bus bus, Func<double, double, float, float[]> instrument, double beat, string pitch, double beats, float velocity, float pan = 0) =>
        Add(bus, beat, instrument(Pitch.Hz(pitch), beats * SecondsPerBeat, velocity), 1, pan);

    /// <summary>A melody written as "E5:1 G5:0.5 r:0.5 ...": pitch (or r for a rest) and length in beats; returns the beat after it.</summary>
    public double Melody(Bus bus, Func<double, double, float, float[]> instrument, double beat, string notes, float velocity, float pan = 0, double legato = 0.9)
    {
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "r") Note(bus, instrument, beat, parts[0], beats * legato, velocity * Humanise(0.08), pan);
            beat += beats;
        }
        return beat;
    }

    /// <summary>A chord: every pitch at once.</summary>
    public void Chord(Bus bus, Func<double, double, float, float[]> instrument, double beat, string pitches, double beats, float velocity, float spread = 0.4f)
    {
        var names = pitches.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < names.Length; i++)
        {
            var pan = names.Length == 1 ? 0 : -spread + 2 * spread * i / (names.Length - 1);
            Note(bus, instrument, beat, names[i], beats, velocity, pan);
        }
    }

    /// <summary>A velocity factor within ±amount, from the song's own seeded sequence, so a part does not sound machine-made.</summary>
    public float Humanise(double amount)
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (float)(1 + amount * (_seed / (double)uint.MaxValue * 2 - 1));
    }

    public uint NextSeed() => (uint)(Humanise(1) * 100000) + 1;

    /// <summary>Renders the loop: <see cref="Seconds"/> long, its end flowing into its start.</summary>
    public Stereo Render(Mixer mixer)
    {
        var loop = (int)Math.Round(Seconds * Signal.Rate);
        var total = 2 * loop + Signal.Rate * 4;
        var buses = new Dictionary<Bus, Stereo>();
        foreach (var e in _events)
        {
            if (!buses.TryGetValue(e.Bus, out var bus)) buses[e.Bus] = bus = new Stereo(total);
            var at = (int)Math.Round(e.Beat * SecondsPerBeat * Signal.Rate);
            bus.Add(e.Sound, at, e.Gain, e.Pan);
            bus.Add(e.Sound, at + loop, e.Gain, e.Pan);
        }
        return mixer.Mix(buses, total).Slice(loop, loop);
    }

    private readonly record struct Event(Bus Bus, double Beat, float[] Sound, float Gain, float Pan);
}
