using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>What the window and the headless run share: the scene to build and when to stop.</summary>
internal static class App
{
    /// <summary>The seed of the random source in a deterministic run (headless, or a window replay), so that a replay repeats.</summary>
    public const int ReplaySeed = 1;

    /// <summary>The time zone of a deterministic run unless <see cref="TimeZoneVariable"/> names one: outside the consent region.</summary>
    public static readonly TimeSpan ReplayTimeZone = TimeSpan.FromHours(-5);

    public const string TimeZoneVariable = "VERDIGO_TIME_ZONE_OFFSET";

    /// <summary>
    /// The scene the options ask for. With --level the player's level is stored right after the scene is built:
    /// start-up has opened the player's profile by then and is still waiting for the network, so the first
    /// pre-level panel already shows that level. A level without a file is refused before anything is built
    /// (the content folders are known by then), except in the authoring environment, where it is a new level.
    /// </summary>
    public static Action SceneBuilder(DesktopOptions options)
    {
        if (options.Demo) return DemoScene.Build;
        if (options.Level is null && options.Bucket is null or 0) return GameScene.Build;
        return () =>
        {
            if (options.Bucket is { } bucket and not 0) RefuseUnknownBucket(bucket);
            if (options.Level is not { } level)
            {
                GameScene.Build();
                return;
            }
            if (!options.Authoring) RefuseMissingLevel(level);
            GameScene.Build();
            if (Game.Me is { } me) me.level = level;
        };
    }

    /// <summary>A bucket that the shipped type data does not hold is refused, as a bad option, before anything is built.</summary>
    private static void RefuseUnknownBucket(int bucket)
    {
        var ids = new List<long>();
        if (Resources.LoadText(TypeDataLoader.EmbeddedResource) is { } text
            && Json.ParseObject(text).GetValueOrDefault("data") is OrderedDictionary<string, object?> data
            && data.GetValueOrDefault(BucketTests.BucketsTable) is OrderedDictionary<string, object?> rows)
        {
            foreach (var row in rows.Values)
                if (row is OrderedDictionary<string, object?> r && r.GetValueOrDefault("id") is long id) ids.Add(id);
        }
        if (ids.Contains(bucket)) return;
        ids.Sort();
        throw new OptionsException("--bucket " + bucket.ToString(CultureInfo.InvariantCulture) + ": there is no such bucket (the type data has "
            + (ids.Count == 0 ? "none" : string.Join(", ", ids)) + "; 0 plays in no test).", showUsage: false);
    }

    private static void RefuseMissingLevel(int level)
    {
        if (Resources.LoadText(LevelManager.PathOf(level)) is not null) return;
        var last = 0;
        while (Resources.LoadText(LevelManager.PathOf(last + 1)) is not null) last++;
        throw new OptionsException("--level " + level.ToString(CultureInfo.InvariantCulture) + ": there is no such level (the levels run from 1 to " +
            last.ToString(CultureInfo.InvariantCulture) + "; --authoring makes a new one).", showUsage: false);
    }

    /// <summary>
    /// The host's settings for a run, the window's and the headless run's alike. A deterministic run lives in the
    /// replay world: the host's deterministic clock, a seeded random source, a network reported as present and a
    /// fixed time zone, so that a script's times mean the same everywhere; any other run has the wall clock and the
    /// machine's facts.
    /// </summary>
    /// <param name="watch">A log watch to attach after every reset of the static services (--until-line).</param>
    public static HeadlessOptions HostOptions(DesktopOptions options, bool consoleLog = true, string? contentRoot = null, LineWatch? watch = null)
    {
        var deterministic = Deterministic(options);
        return new HeadlessOptions
        {
            BuildScene = SceneBuilder(options),
            ResetStatics = () =>
            {
                ConfigureServices(options);
                watch?.Attach();
            },
            DataDir = options.DataDir ?? Platform.persistentDataPath,
            ContentRoot = contentRoot ?? options.ContentDir,
            FrameTime = HeadlessApp.FrameTime,
            StartUtc = DateTime.UtcNow,
            Clock = deterministic ? null : new SystemClock(),
            RandomSeed = deterministic ? ReplaySeed : null,
            Reachability = deterministic ? NetworkReachability.ReachableViaLocalAreaNetwork : null,
            TimeZoneBaseOffset = DeterministicTimeZone(options),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            SafeArea = options.SafeArea,
            TouchInput = !options.Authoring,
            Authoring = options.Authoring,
            ConsoleLog = consoleLog,
        };
    }

    /// <summary>
    /// A run on the deterministic clock: headless (unless paced to the wall clock), or a window that replays an
    /// input script, so that the script plays the same game on screen as headless however slowly frames draw.
    /// It does not wait for the wall clock, so it cannot wait for a network either.
    /// </summary>
    public static bool Deterministic(DesktopOptions options) =>
        options.Headless ? !options.Realtime : options.InputFile is not null && options.Backend is null;

    /// <summary>
    /// The zone a run believes in: the machine's (or VERDIGO_TIME_ZONE_OFFSET) as a rule, but one fixed zone in a
    /// deterministic run without that setting, where a new player gets no consent prompt to tap.
    /// </summary>
    public static TimeSpan? DeterministicTimeZone(DesktopOptions options) =>
        Deterministic(options) && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(TimeZoneVariable)) ? ReplayTimeZone : null;

    /// <summary>
    /// Points the gateway at the deployment's back end, or at the one given with --backend. Runs after the game's
    /// static services are reset and before the scene is built. A deterministic run talks to no back end (and its
    /// host seeds the random source), so that the same input script plays the same game every time.
    /// </summary>
    public static void ConfigureServices(DesktopOptions options)
    {
        LevelCheck.command = CheckCommand;
        if (options.Backend is not null) Deployment.Override(Deployment.BackendUrlKey, options.Backend);
        Gateway.Endpoint = Deployment.BackendUrl;
        BucketTests.PinnedBucket = options.Bucket;
        if (!Deterministic(options)) return;
        Gateway.Endpoint = null;
    }

    /// <summary>
    /// The editor's Check: this program again (<see cref="SelfProcess"/>), as the level checker of one level in the
    /// given folder (a data folder's saved levels, over the shipped content).
    /// </summary>
    public static ProcessStartInfo CheckCommand(int level, string levelsDir) =>
        SelfProcess.StartInfo(["--verify-levels", "--level", level.ToString(CultureInfo.InvariantCulture), "--levels-dir", levelsDir]);

    /// <summary>Whether the run has done the frames or seconds it was asked for, or has logged the line it waits for.</summary>
    public static bool Done(DesktopOptions options, int frames, LineWatch? watch = null) =>
        (options.Frames is { } n && frames >= n) || (options.Seconds is { } s && Time.timeAsDouble >= s - 1e-9) || watch is { seen: true };

    /// <summary>Whether a window frame is drawn: from --draw-from on in a replay (every frame without it), and always the last.</summary>
    public static bool Drawn(DesktopOptions options, bool lastFrame) =>
        lastFrame || options.DrawFrom is not { } from || Time.timeAsDouble >= from - 1e-9;

    /// <summary>Feeds the script's pointer and fingers into the engine for the frame about to run.</summary>
    public static void FeedScript(InputScript script, double time)
    {
        script.Advance(time, InputScript.FindOnScreen);
        HostControls.SetPointer(script.Down, HeadlessHost.ToPixels(script.Position.X, script.Position.Y));
        var fingers = script.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.Id != 0) HostControls.SetTouch(f.Id, f.Down, HeadlessHost.ToPixels(f.Position.X, f.Position.Y));
        }
        FeedKeys(script);
    }

    /// <summary>Holds the key of a script's "key" line for its frame, and lets every other key go.</summary>
    public static void FeedKeys(InputScript script)
    {
        foreach (var key in _Keys) HostControls.SetKey(key, script.Key == key);
        // A key lasts one frame, so its character is typed once.
        if (InputScript.TypedBy(script.Key) is { } typed) HostControls.AddText(typed);
    }

    // Enum.GetValues makes a new array at every call: a scripted run would allocate every frame.
    private static readonly ImmutableArray<Key> _Keys = [.. Enum.GetValues<Key>()];
}
