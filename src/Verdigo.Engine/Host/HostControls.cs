using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// The host's side of the engine: what only a host (the window, the headless host) sets, while game code reads it
/// through <see cref="Screen"/>, <see cref="Input"/> and <see cref="Platform"/>, whose setters are internal. A host
/// applies its settings in one step (<see cref="Apply"/>), then feeds the screen's size and the raw input between
/// frames. The game assembly references nothing here.
/// </summary>
public static class HostControls
{
    /// <summary>
    /// Sets the engine up as a host's settings say: the clock, a reset of every static service, the random seed,
    /// what the run sets on top of fresh state, then the data folder, the platform's facts, the screen, the kind of
    /// input, the console log and the content folder. Returns the deterministic clock the host moves on by one frame
    /// time per frame, or null when the settings name a clock of their own.
    /// </summary>
    public static ManualClock? Apply(HeadlessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var manual = options.Clock is null ? new ManualClock(options.StartUtc) : null;
        Time.UseClock(options.Clock ?? manual!);
        StaticState.ResetAll();
        if (options.RandomSeed is { } seed) RandomSource.Seed(seed);
        options.ResetStatics?.Invoke();

        if (options.DataDir is { } dataDir)
        {
            Directory.CreateDirectory(dataDir);
            Platform.persistentDataPath = dataDir;
        }
        Platform.authoring = options.Authoring;
        if (options.Reachability is { } reachability) Platform.internetReachability = reachability;
        if (options.TimeZoneBaseOffset is { } offset) Platform.timeZoneBaseOffset = offset;
        if (options.OpenUrl is { } openUrl) Platform.OpenURL = openUrl;
        SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        Screen.safeAreaInsets = options.SafeArea;
        Input.touchSupported = options.TouchInput;
        Log.ConsoleSink = options.ConsoleLog;
        if (options.ContentRoot is { } contentRoot) Resources.contentRoot = Path.GetFullPath(contentRoot);
        return manual;
    }

    /// <summary>The screen's (the window's) size in pixels, as it is now.</summary>
    public static void SetScreenSize(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
    }

    /// <summary>The pointer's raw state, in pixels from the bottom-left corner.</summary>
    public static void SetPointer(bool down, Vector2 position) => Input.SetPointer(down, position);

    /// <summary>One finger's raw state (finger 0 is the pointer), in pixels from the bottom-left corner.</summary>
    public static void SetTouch(int fingerId, bool down, Vector2 position) => Input.SetTouch(fingerId, down, position);

    public static void SetKey(Key key, bool down) => Input.SetKey(key, down);

    /// <summary>Wheel movement since the last frame, in notches.</summary>
    public static void AddScroll(float notches) => Input.AddScroll(notches);

    /// <summary>Characters typed since the last frame.</summary>
    public static void AddText(string text) => Input.AddText(text);
}
