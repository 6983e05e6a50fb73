using System.Globalization;
using System.Numerics;

namespace Verdigo.Desktop;

/// <summary>
/// A script of pointer events: each line is "&lt;seconds&gt; down|move &lt;x&gt; &lt;y&gt;", "&lt;seconds&gt; up" or
/// "&lt;seconds&gt; tap @Name" or "&lt;seconds&gt; key &lt;Key&gt;", with seconds of game time from the start and x, y as fractions of the screen from
/// its top-left corner. A tap presses at the centre of the topmost UI element on screen whose object is called
/// Name, found when its time comes, and releases in the next frame; a key (one of <see cref="Verdigo.Engine.Key"/>,
/// such as BackQuote) is pressed for one frame. Further fingers take their id after the verb:
/// "down|move &lt;id&gt; &lt;x&gt; &lt;y&gt;", "up &lt;id&gt;"; the pointer (and a tap) is finger 0. Blank lines and
/// lines starting with '#' are skipped. Times never go back.
/// </summary>
internal sealed class InputScript
{
    /// <summary>The highest finger id a script may name.</summary>
    public const int MaxFinger = 9;

    private readonly List<Event> _events;
    private readonly List<Finger> _fingers = new();
    private int _next;
    private bool _releasePending;

    private InputScript(List<Event> events) => _events = events;

    /// <summary>Whether the pointer is down, and where (fractions from the top-left), after the events so far.</summary>
    public bool Down { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Every finger the script has named so far, in the order first named, with its state after the events so far.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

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
            throw new OptionsException("Cannot read the input script '" + file + "': " + e.Message, showUsage: false);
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
                throw new OptionsException(where + "a line starts with the time in seconds (0 or more), not '" + Cut(parts[0]) + "'.", showUsage: false);
            if (t < last) throw new OptionsException(where + "the time " + Cut(parts[0]) + " is earlier than the line before.", showUsage: false);
            last = t;
            var kind = parts.Length > 1 ? parts[1] : "";
            switch (kind)
            {
                case "up":
                    // Only a whole number, a finger's id, may follow.
                    if (parts.Length > 3 || (parts.Length == 3 && !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                        throw new OptionsException(where + "'up' takes no position.", showUsage: false);
                    events.Add(new Event(t, parts.Length == 3 ? FingerId(parts[2], where) : 0, false, null, null, where));
                    break;
                case "tap":
                    if (parts.Length != 3 || parts[2].Length < 2 || parts[2][0] != '@')
                        throw new OptionsException(where + "'tap' needs the name of a UI element, as in 'tap @tapSettings'.", showUsage: false);
                    events.Add(new Event(t, 0, true, null, parts[2][1..], where));
                    break;
                case "key":
                    if (parts.Length != 3 || !TryKey(parts[2], out var key))
                        throw new OptionsException(where + "'key' needs a key name (" + string.Join(", ", Enum.GetNames<Verdigo.Engine.Key>()) + ") or a digit.", showUsage: false);
                    events.Add(new Event(t, 0, false, null, null, where, key));
                    break;
                case "down" or "move":
                    if (parts.Length < 4) throw new OptionsException(where + "'" + Cut(kind) + "' needs x and y.", showUsage: false);
                    // A whole number before x and y names a finger.
                    var fingerForm = parts.Length >= 5 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
                    var first = fingerForm ? 3 : 2;
                    if (parts.Length > first + 2) throw new OptionsException(where + "'" + kind + "' takes x and y only, not '" + Cut(parts[first + 2]) + "' after them.", showUsage: false);
                    var finger = fingerForm ? FingerId(parts[2], where) : 0;
                    var x = Fraction(parts[first], where);
                    var y = Fraction(parts[first + 1], where);
                    events.Add(new Event(t, finger, true, new Vector2(x, y), null, where));
                    break;
                default:
                    throw new OptionsException(where + "expected 'down', 'move', 'up', 'tap' or 'key', not '" + Cut(kind) + "'.", showUsage: false);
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
            set(0, false, null);
            return;
        }
        var changed = 0;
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
            // A press and a release of one finger due in one frame would cancel out: the second waits for the next
            // frame, so a press (and a release) always lasts at least one frame, however long the frame ran.
            var bit = 1 << e.Finger;
            var flips = e.Down != IsDown(e.Finger);
            if (flips && (changed & bit) != 0) return;
            if (flips) changed |= bit;
            _next++;
            var position = e.Position;
            if (e.Target is { } name)
            {
                position = find?.Invoke(name)
                    ?? throw new OptionsException(e.Where + "tap @" + Cut(name) + ": nothing on screen is named '" + Cut(name) + "' at " + e.Time.ToString(CultureInfo.InvariantCulture) + " s.", showUsage: false);
            }
            set(e.Finger, e.Down, position);
            if (e.Target is null) continue;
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

    /// <summary>A key by its name (any letter case), or a digit 0 to 9 for its digit key; a number is no name.</summary>
    private static bool TryKey(string text, out Verdigo.Engine.Key key)
    {
        if (text.Length == 1 && text[0] is >= '0' and <= '9')
        {
            key = Verdigo.Engine.Key.Digit0 + (text[0] - '0');
            return true;
        }
        return Enum.TryParse(text, true, out key) && !int.TryParse(text, out _) && Enum.IsDefined(key);
    }

    /// <summary>The character a key types, or none: a script's digit key types its digit, as a keyboard's does.</summary>
    public static string? TypedBy(Verdigo.Engine.Key? key) =>
        key is >= Verdigo.Engine.Key.Digit0 and <= Verdigo.Engine.Key.Digit9 ? ((char)('0' + (key.Value - Verdigo.Engine.Key.Digit0))).ToString() : null;

    /// <summary>The longest part of a bad token that a message quotes.</summary>
    public const int QuotedLength = 40;

    /// <summary>A bad token as a message quotes it: whole when short, else its start and how long it was.</summary>
    public static string Cut(string token) =>
        token.Length <= QuotedLength ? token : token[..QuotedLength] + "... (" + token.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    private static float Fraction(string text, string where)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0f && v <= 1f))
            throw new OptionsException(where + "x and y are fractions of the screen from 0 to 1, not '" + Cut(text) + "'.", showUsage: false);
        return v;
    }

    private static int FingerId(string text, string where)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id > MaxFinger)
            throw new OptionsException(where + "a finger id is a whole number from 0 to " + MaxFinger + ", not '" + Cut(text) + "'.", showUsage: false);
        return id;
    }

    private bool IsDown(int id)
    {
        foreach (var f in _fingers)
        {
            if (f.Id == id) return f.Down;
        }
        return false;
    }

    /// <summary>One finger's new state; finger 0 is also the pointer.</summary>
    private void set(int id, bool down, Vector2? position)
    {
        var index = -1;
        for (var i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == id) index = i;
        }
        var was = index >= 0 ? _fingers[index].Position : Vector2.Zero;
        var now = new Finger(id, down, position ?? was);
        if (index >= 0) _fingers[index] = now;
        else _fingers.Add(now);
        if (id != 0) return;
        Down = now.Down;
        Position = now.Position;
    }

    /// <summary>One finger: whether it is down, and where (fractions from the top-left).</summary>
    public readonly record struct Finger(int Id, bool Down, Vector2 Position);

    private readonly record struct Event(double Time, int Finger, bool Down, Vector2? Position, string? Target, string Where, Verdigo.Engine.Key? Key = null);
}
