using System.Globalization;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>The command line of the desktop app.</summary>
internal sealed class DesktopOptions
{
    public const string Usage =
        "usage: Verdigo.Desktop [--headless] [--realtime] [--frames N | --seconds S] [--data-dir DIR]\n" +
        "                       [--input FILE [--draw-from S]] [--until-line TEXT] [--screenshot FILE] [--authoring]\n" +
        "                       [--size WxH] [--safe-area L,T,R,B]\n" +
        "                       [--content DIR] [--no-shadows] [--no-fog] [--no-msaa]\n" +
        "                       [--backend URL] [--demo] [--level N] [--bucket B]\n" +
        "                       [--verify-levels [--levels-dir DIR] [--replay] [--jobs N] [--timeout S]] [--help]";

    private static readonly string KeyNames = Wrap(string.Join(", ", Enum.GetNames<Key>()), 100);

    /// <summary>What --help prints: the usage and a line for each option.</summary>
    public static readonly string Help = Usage + "\n\n" +
        "  --headless           no window and no sound: the game loop at a fixed 1/60 s frame, every log line on\n" +
        "                       standard output; without --realtime it talks to no back end and replays exactly\n" +
        "  --realtime           with --headless: pace frames to the wall clock\n" +
        "  --frames N           stop after N frames\n" +
        "  --seconds S          stop after S seconds of game time\n" +
        "  --data-dir DIR       the persistent data folder (default: VERDIGO_DATA_DIR, else ~/.local/share/Verdigo)\n" +
        "  --input FILE         a script of pointer events: '<seconds> down|move <x> <y>', '<seconds> up',\n" +
        "                       '<seconds> tap @Name' (the UI element so named) or '<seconds> key <Key>' (a key\n" +
        "                       held for one frame; the key names are listed below),\n" +
        "                       x and y as fractions of the screen from its top-left corner; further fingers name\n" +
        "                       their id (0 to 9) after the verb: '<seconds> down|move <id> <x> <y>', '<seconds> up <id>'\n" +
        "  --draw-from S        with --input in the window: simulate the replay's frames before S seconds of game\n" +
        "                       time undrawn (the same fixed step and script), and draw from S on; the last\n" +
        "                       frame is always drawn\n" +
        "  --until-line TEXT    stop at the end of the frame in which a log line containing TEXT is written\n" +
        "  --screenshot FILE    write the last frame drawn as a PNG (window only)\n" +
        "  --authoring          the desktop authoring environment: the mouse is a mouse rather than a finger\n" +
        "  --size WxH           the window (or headless screen) size in pixels (default 540x960)\n" +
        "  --safe-area L,T,R,B  pixels a notch or system bar covers at each edge\n" +
        "  --content DIR        read the game's content (levels, type data, art) from DIR instead of the shipped one\n" +
        "  --no-shadows         draw the window without the light's soft shadows\n" +
        "  --no-fog             draw the window without the distance fog\n" +
        "  --no-msaa            draw the window without 4x multisampling (dropped anyway where not offered)\n" +
        "  --backend URL        the back end to talk to (ws:// only on this machine, else wss://)\n" +
        "  --demo               a scene that shows the engine's pieces instead of the game\n" +
        "  --level N            play level N (stored as the player's level before start-up completes); a level\n" +
        "                       without a file is refused, except with --authoring, where it opens as a new level\n" +
        "  --bucket B           play as a member of bucket-test bucket B (0: in no test) instead of joining at random;\n" +
        "                       a bucket the type data does not hold is refused\n" +
        "  --verify-levels      run the level checker; with --level N only that level (or N,M,... those levels),\n" +
        "                       --bucket B only that variant, --replay to replay the stored solutions, --jobs N\n" +
        "                       processes at once (default 4), --levels-dir DIR for another levels folder,\n" +
        "                       --timeout S to fail a variant whose process writes nothing for S seconds (default\n" +
        "                       120 with --replay, else none); it ends with 'result: pass: ...' or\n" +
        "                       'result: FAIL: ...' and exits 0 or 1\n" +
        "  --help, -h           print this and exit\n" +
        "\n" +
        "A run, headless or in the window, ends with one line:\n" +
        "'result level=<stored level> outcome=<win|loss|playing|none> time=<seconds> attempts=<n>'.\n" +
        "A bad option, script line or data folder exits with code 2.\n" +
        "\n" +
        "Key names for 'key': " + KeyNames;

    /// <summary>Breaks a list at its spaces into lines of at most <paramref name="width"/> characters.</summary>
    private static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        lines.Add(line);
        return string.Join("\n", lines);
    }

    /// <summary>Print <see cref="Help"/> and do nothing else.</summary>
    public bool ShowHelp { get; private set; }

    public bool Headless { get; private set; }

    public bool Realtime { get; private set; }

    public int? Frames { get; private set; }

    public double? Seconds { get; private set; }

    public string? DataDir { get; private set; }

    /// <summary>A folder read as the game's content (levels, type data, models, art) instead of the shipped one.</summary>
    public string? ContentDir { get; private set; }

    public string? InputFile { get; private set; }

    public string? ScreenshotFile { get; private set; }

    /// <summary>In a window replay, the game time from which frames are drawn; the ones before are only simulated.</summary>
    public double? DrawFrom { get; private set; }

    /// <summary>Ends the run at the end of the frame in which a log line containing this text is written.</summary>
    public string? UntilLine { get; private set; }

    public bool Authoring { get; private set; }

    public bool Demo { get; private set; }

    /// <summary>The back end to talk to instead of the deployment's ("ws://127.0.0.1:5080/prod/" for a local one).</summary>
    public string? Backend { get; private set; }

    /// <summary>The level to store as the player's before start-up completes, or none to keep the stored one.</summary>
    public int? Level { get; private set; }

    /// <summary>With --verify-levels: the levels to check, when --level names them (one or several, in order).</summary>
    public IReadOnlyList<int>? Levels { get; private set; }

    /// <summary>With --verify-levels: the seconds a checker's process may write nothing before its variant fails.</summary>
    public double? Timeout { get; private set; }

    /// <summary>
    /// The bucket-test bucket this run plays in instead of joining at random (0: in no test); with
    /// --verify-levels, the one variant to check.
    /// </summary>
    public int? Bucket { get; private set; }

    /// <summary>With --verify-levels: replay the stored solutions instead of searching for new ones.</summary>
    public bool Replay { get; private set; }

    /// <summary>With --verify-levels: how many levels (or variants) are checked at once, each in a process of its own.</summary>
    public int? Jobs { get; private set; }

    /// <summary>Run the level checker instead of the game: search every level (or only --level N) for a win.</summary>
    public bool VerifyLevels { get; private set; }

    /// <summary>The level files the checker reads and writes solutions beside (default: the source tree's).</summary>
    public string? LevelsDir { get; private set; }

    /// <summary>Ask for 4× multisampled edges (off with --no-msaa).</summary>
    public bool Multisampling { get; private set; } = true;

    /// <summary>Soft shadows from the light (off with --no-shadows).</summary>
    public bool Shadows { get; private set; } = true;

    /// <summary>Distance fog into the sky (off with --no-fog).</summary>
    public bool Fog { get; private set; } = true;

    /// <summary>Pixels a notch or a system bar covers at the left, top, right and bottom edges (a phone's screen).</summary>
    public SafeAreaInsets SafeArea { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Parses the arguments; a bad one throws <see cref="OptionsException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    return new DesktopOptions { ShowHelp = true };
                case "--headless":
                    o.Headless = true;
                    break;
                case "--realtime":
                    o.Realtime = true;
                    break;
                case "--authoring":
                    o.Authoring = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--no-msaa":
                    o.Multisampling = false;
                    break;
                case "--no-shadows":
                    o.Shadows = false;
                    break;
                case "--no-fog":
                    o.Fog = false;
                    break;
                case "--frames":
                    var frames = Value(args, ref i, arg);
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new OptionsException("--frames needs a whole number above 0, not '" + frames + "'.");
                    o.Frames = n;
                    break;
                case "--seconds":
                    var seconds = Value(args, ref i, arg);
                    if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                        throw new OptionsException("--seconds needs a number of seconds above 0, not '" + seconds + "'.");
                    o.Seconds = s;
                    break;
                case "--draw-from":
                    var from = Value(args, ref i, arg);
                    if (!double.TryParse(from, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !(f >= 0) || double.IsInfinity(f))
                        throw new OptionsException("--draw-from needs a number of seconds from 0 up, not '" + from + "'.");
                    o.DrawFrom = f;
                    break;
                case "--until-line":
                    o.UntilLine = Value(args, ref i, arg);
                    if (o.UntilLine.Length == 0) throw new OptionsException("--until-line needs a text to wait for.");
                    break;
                case "--level":
                    var level = Value(args, ref i, arg);
                    var numbers = new List<int>();
                    foreach (var one in level.Split(','))
                    {
                        if (!int.TryParse(one, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
                            throw new OptionsException("--level needs a level number above 0, not '" + level + "'.");
                        numbers.Add(number);
                    }
                    o.Level = numbers[0];
                    o.Levels = numbers;
                    break;
                case "--bucket":
                    var bucket = Value(args, ref i, arg);
                    if (!int.TryParse(bucket, NumberStyles.None, CultureInfo.InvariantCulture, out var b))
                        throw new OptionsException("--bucket needs a bucket id (0 for no bucket test), not '" + bucket + "'.");
                    o.Bucket = b;
                    break;
                case "--replay":
                    o.Replay = true;
                    break;
                case "--jobs":
                    var jobs = Value(args, ref i, arg);
                    if (!int.TryParse(jobs, NumberStyles.None, CultureInfo.InvariantCulture, out var j) || j is < 1 or > 64)
                        throw new OptionsException("--jobs needs a number from 1 to 64, not '" + jobs + "'.");
                    o.Jobs = j;
                    break;
                case "--timeout":
                    var timeout = Value(args, ref i, arg);
                    if (!double.TryParse(timeout, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t > 0) || double.IsInfinity(t))
                        throw new OptionsException("--timeout needs a number of seconds above 0, not '" + timeout + "'.");
                    o.Timeout = t;
                    break;
                case "--verify-levels":
                    o.VerifyLevels = true;
                    break;
                case "--levels-dir":
                    o.LevelsDir = Value(args, ref i, arg);
                    break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i, arg);
                    break;
                case "--content":
                    o.ContentDir = Value(args, ref i, arg);
                    if (!Directory.Exists(o.ContentDir)) throw new OptionsException("--content needs a folder that exists, not '" + o.ContentDir + "'.");
                    break;
                case "--input":
                    o.InputFile = Value(args, ref i, arg);
                    break;
                case "--backend":
                    var backend = Value(args, ref i, arg);
                    if (!Uri.TryCreate(backend, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss"))
                        throw new OptionsException("--backend needs a ws:// or wss:// address, not '" + backend + "'.");
                    o.Backend = backend;
                    break;
                case "--screenshot":
                    o.ScreenshotFile = Value(args, ref i, arg);
                    break;
                case "--size":
                    var size = Value(args, ref i, arg);
                    var parts = size.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 64 or > 8192 || h is < 64 or > 8192)
                        throw new OptionsException("--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '" + size + "'.");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--safe-area":
                    var area = Value(args, ref i, arg);
                    if (!SafeAreaInsets.TryParse(area, out var insets))
                        throw new OptionsException("--safe-area needs LEFT,TOP,RIGHT,BOTTOM in whole pixels, not '" + area + "'.");
                    o.SafeArea = insets;
                    break;
                default:
                    throw new OptionsException("Unknown option '" + arg + "'.");
            }
        }
        if (o.Frames is not null && o.Seconds is not null)
            throw new OptionsException("Give --frames or --seconds, not both.");
        if (o.LevelsDir is not null && !o.VerifyLevels)
            throw new OptionsException("--levels-dir only applies to --verify-levels.");
        if (o.Replay && !o.VerifyLevels)
            throw new OptionsException("--replay only applies to --verify-levels.");
        if (o.Jobs is not null && !o.VerifyLevels)
            throw new OptionsException("--jobs only applies to --verify-levels.");
        if (o.Timeout is not null && !o.VerifyLevels)
            throw new OptionsException("--timeout only applies to --verify-levels.");
        if (o.Levels is { Count: > 1 } && !o.VerifyLevels)
            throw new OptionsException("--level names one level, except with --verify-levels.");
        if (o.Headless && o.ScreenshotFile is not null)
            throw new OptionsException("--screenshot needs the window: it cannot be used with --headless.");
        // The network runs on the wall clock, so a headless run that talks to a back end is paced to it.
        if (o.Backend is not null && o.Headless) o.Realtime = true;
        if (o.Realtime && !o.Headless)
            throw new OptionsException("--realtime only applies to --headless runs (the window always runs in real time).");
        // Frames left undrawn only stand for the same game where game time steps by a fixed frame: a replay.
        if (o.DrawFrom is not null && (o.Headless || o.InputFile is null || o.Backend is not null))
            throw new OptionsException("--draw-from needs a window replay: --input FILE, without --headless or --backend.");
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new OptionsException(option + " needs a value.");
        return args[++i];
    }
}
