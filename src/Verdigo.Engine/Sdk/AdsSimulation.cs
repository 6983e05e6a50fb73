namespace Verdigo.Engine;

/// <summary>
/// How the advertising stand-in behaves: whether it is supported, which placements it knows, how soon and how
/// they fill, and how long an advert runs. A host sets it from its deployment; tests script it. Changes apply to
/// fills that start after them.
/// </summary>
public sealed class AdsSimulation
{
    private readonly Dictionary<string, AdsFillMode> _modes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _delays = new(StringComparer.Ordinal);

    /// <summary>Whether the SDK runs on this device at all.</summary>
    public bool supported { get; set; } = true;

    /// <summary>Seconds of game time from the start of a fetch until it fills (or reports no fill).</summary>
    public float fillDelay { get; set; } = 2f;

    /// <summary>How placements without a mode of their own fill.</summary>
    public AdsFillMode fillMode { get; set; } = AdsFillMode.Fill;

    /// <summary>Seconds a full-screen advert runs before it counts as watched.</summary>
    public float advertSeconds { get; set; } = 5f;

    /// <summary>The placements the SDK serves, by id; any other id is <see cref="AdsContentState.NotAvailable"/>.</summary>
    public Dictionary<string, AdsPlacementKind> placements { get; } = new(StringComparer.Ordinal)
    {
        ["video"] = AdsPlacementKind.Video,
        ["rewardedVideo"] = AdsPlacementKind.Rewarded,
        ["banner"] = AdsPlacementKind.Banner,
    };

    /// <summary>The house adverts the banner shows, the first first; without any it shows a plain placeholder.</summary>
    public List<AdsHouseAdvert> houseAdverts { get; } = new();

    /// <summary>Gives one placement its own fill mode.</summary>
    public void SetFillMode(string placementId, AdsFillMode mode) => _modes[placementId] = mode;

    /// <summary>Gives one placement its own fill delay.</summary>
    public void SetFillDelay(string placementId, float seconds) => _delays[placementId] = seconds;

    public AdsFillMode FillModeOf(string placementId) => _modes.TryGetValue(placementId, out var m) ? m : fillMode;

    public float FillDelayOf(string placementId) => _delays.TryGetValue(placementId, out var d) ? d : fillDelay;
}
