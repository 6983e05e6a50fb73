namespace Verdigo.Engine;

/// <summary>
/// How a host is set up: the headless host, or the window, which applies the same settings through
/// <see cref="HostControls.Apply"/>. A variant is a copy with <c>with</c>, so that no setting is dropped on the way.
/// </summary>
public sealed record HeadlessOptions
{
    /// <summary>Builds the scene; called once the engine has been reset.</summary>
    public Action? BuildScene { get; init; }

    /// <summary>
    /// Runs right after the host has reset every static service: what a run sets on top of fresh state (an endpoint,
    /// the services a command line configures). Resets themselves belong in <see cref="StaticResetAttribute"/> methods.
    /// </summary>
    public Action? ResetStatics { get; init; }

    /// <summary>The seed of <see cref="RandomSource"/> when the host starts; null leaves it seeded from the clock.</summary>
    public int? RandomSeed { get; init; } = DefaultRandomSeed;

    /// <summary>The seed a host uses unless told otherwise, so that every headless run replays the same.</summary>
    public const int DefaultRandomSeed = 1;

    /// <summary>
    /// The persistent data folder; null makes the headless host a fresh temporary one, deleted on dispose (and
    /// leaves the platform's own folder to a window).
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>Seconds of game time per frame.</summary>
    public double FrameTime { get; init; } = 1.0 / 60.0;

    /// <summary>Wall-clock time at start (UTC) for the deterministic clock.</summary>
    public DateTime StartUtc { get; init; } = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock; null for a deterministic clock that moves one frame time per frame.</summary>
    public IClock? Clock { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Pixels covered at the screen's edges, as a notched phone reports them; none by default.</summary>
    public SafeAreaInsets SafeArea { get; init; }

    /// <summary>A finger (true) or a mouse (false).</summary>
    public bool TouchInput { get; init; } = true;

    /// <summary>Prints every log line to standard output.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>Network reachability the platform reports; null reads the machine's.</summary>
    public NetworkReachability? Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Runs inside the authoring environment.</summary>
    public bool Authoring { get; init; }

    /// <summary>
    /// The time zone's base offset the platform reports; null reads the machine's. The default, five hours west
    /// of UTC, keeps runs from depending on the machine's zone (and outside the zones that ask for consent).
    /// </summary>
    public TimeSpan? TimeZoneBaseOffset { get; init; } = TimeSpan.FromHours(-5);

    /// <summary>The folder the game's content is read from instead of the shipped one; null for the shipped one.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Opens a web address in the host's browser; null only logs the address.</summary>
    public Action<string>? OpenUrl { get; init; }
}
