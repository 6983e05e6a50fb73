using System.Globalization;
using System.Numerics;

namespace Verdigo.Desktop;

/// <summary>
/// A script of pointer events: each line is "&lt;seconds&gt; down|move &lt;x&gt; &lt;y&gt;", "&lt;seconds&gt; up" or
/// "&lt;seconds&gt; tap @Name" or "&lt;seconds&gt; key &lt;Key&gt;", with seconds of game time from the start and x, y as fractions of the screen from
/// its top-left corner. A tap presses at the centre of the topmost UI element on screen whose object is called
/// Name, found when its time comes, and releases in the next frame; a key (one of <see cref="Verdigo.Engine.Key"/>,
/// such as BackQuote) is pressed for one frame. Blank lines and lines starting with '#' are
/// skipped. Times never go back.
/// </summary>
internal sealed class InputScript
{
    private readonly List<Event> _events;
    private int _next;
    private bool _releasePending;

    private InputScript(List<Event> events) => _events = events;

    /// <summary>Whether the pointer is down, and where (fractions from the top-left), after the events so far.</summary>
    public bool Down { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>The key held in this frame by a "key" line, if any.</summary>
    public Verdigo.Engine.Key? Key { get; private set; }

    public bool Finished => _next >= _events.Count && !_releasePending && Key is null;

    public static InputScript Load(string file)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException("Cannot read the input script '" + file + "': " + e.Message);
        }
        return Parse(lines, file);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string name)
    {
        var events = new List<Event>();
        var last = 0.0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var where = name + ":" + (i + 1) + ": ";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // NaN fails every comparison: only a finite number of 0 or more passes.
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0) || double.IsInfinity(t))
                throw new OptionsException(where + "a line starts with the time in seconds (0 or more), not '" + parts[0] + "'.");
            if (t < last) throw new OptionsException(where + "the time " + parts[0] + " is earlier than the line before.");
            last = t;
            var kind = parts.Length > 1 ? parts[1] : "";
            switch (kind)
            {
                case "up":
                    if (parts.Length != 2) throw new OptionsException(where + "'up' takes no position.");
                    events.Add(new Event(t, false, null, null, where));
                    break;
                case "tap":
                    if (parts.Length != 3 || parts[2].Length < 2 || parts[2][0] != '@')
                        throw new OptionsException(where + "'tap' needs the name of a UI element, as in 'tap @tapSettings'.");
                    events.Add(new Event(t, true, null, parts[2][1..], where));
                    break;
                case "key":
                    if (parts.Length != 3 || !Enum.TryParse<Verdigo.Engine.Key>(parts[2], true, out var key) || int.TryParse(parts[2], out _))
                        throw new OptionsException(where + "'key' needs a key name (" + string.Join(", ", Enum.GetNames<Verdigo.Engine.Key>()) + ").");
                    events.Add(new Event(t, false, null, null, where, key));
                    break;
                case "down" or "move":
                    if (parts.Length < 4) throw new OptionsException(where + "'" + kind + "' needs x and y.");
                    if (parts.Length > 4) throw new OptionsException(where + "'" + kind + "' takes x and y only, not '" + parts[4] + "' after them.");
                    var x = Fraction(parts[2], where);
                    var y = Fraction(parts[3], where);
                    events.Add(new Event(t, true, new Vector2(x, y), null, where));
                    break;
                default:
                    throw new OptionsException(where + "expected 'down', 'move', 'up', 'tap' or 'key', not '" + kind + "'.");
            }
        }
        return new InputScript(events);
    }

    /// <summary>
    /// Applies the events due at <paramref name="time"/> seconds, up to the second change between down and up,
    /// which waits for the next call. A tap asks <paramref name="find"/> for the
    /// centre of the element it names (fractions from the top-left, null when none is on screen) and holds the
    /// rest of the script until its release in the next call.
    /// </summary>
    /// <exception cref="OptionsException">A tap names nothing on screen.</exception>
    public void Advance(double time, Func<string, Vector2?>? find = null)
    {
        if (Key is not null)
        {
            Key = null;
            return;
        }
        if (_releasePending)
        {
            _releasePending = false;
            Down = false;
            return;
        }
        var changed = false;
        while (_next < _events.Count && _events[_next].Time <= time + 1e-9)
        {
            var e = _events[_next];
            if (e.Key is { } key)
            {
                // A key is held for this frame; what follows it waits for the next.
                _next++;
                Key = key;
                return;
            }
            // A press and a release due in one frame would cancel out: the second waits for the next frame, so a
            // press (and a release) always lasts at least one frame, however long the frame ran.
            if (e.Down != Down && changed) return;
            changed |= e.Down != Down;
            _next++;
            Down = e.Down;
            if (e.Position is { } p) Position = p;
            if (e.Target is not { } name) continue;
            Position = find?.Invoke(name)
                ?? throw new OptionsException(e.Where + "tap @" + name + ": nothing on screen is named '" + name + "' at " + e.Time.ToString(CultureInfo.InvariantCulture) + " s.");
            _releasePending = true;
            return;
        }
    }

    /// <summary>The centre of the topmost UI element named so, as fractions of the screen from the top-left.</summary>
    public static Vector2? FindOnScreen(string name)
    {
        if (Verdigo.Engine.EventSystem.FindNamedCentre(name) is not { } c) return null;
        return new Vector2(c.X / Verdigo.Engine.Screen.width, 1f - c.Y / Verdigo.Engine.Screen.height);
    }

    private static float Fraction(string text, string where)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0f && v <= 1f))
            throw new OptionsException(where + "x and y are fractions of the screen from 0 to 1, not '" + text + "'.");
        return v;
    }

    private readonly record struct Event(double Time, bool Down, Vector2? Position, string? Target, string Where, Verdigo.Engine.Key? Key = null);
}
