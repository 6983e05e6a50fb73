using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The driver of "Banner" placements. It is not played on request: it waits for the SDK's banner placement and
/// then shows the banner for the rest of the run, unless no-ads is on or comes on later.
/// </summary>
public sealed partial class AdTypeBanner : StateMachine, AdTypeDriver
{
    public const string DefaultPlacementName = "banner";
    public const string PlacementNameSetting = "BannerPlacementName";

    private readonly string _placementName;

    public AdTypeBanner()
    {
        if (Settings.Verbose) Log.Info("Starting Banner Driver");
        _placementName = placementNameFromSettings();
        if (Settings.Verbose) Log.Info("Placement Name: " + _placementName);
        if (Settings.NoAds) toState<StateOff>();
        else toState<StateLoading>();
    }

    public string placementName => _placementName;

    public bool isAvailable() => false;

    public bool isLoaded() => false;

    public void play(Action<bool>? callback) => callback?.Invoke(false);

    /// <summary>The "value" of the first "settings" row named "BannerPlacementName", else "banner".</summary>
    private static string placementNameFromSettings()
    {
        if (!TypeSelect.Exists(TypeTable.SettingsTableName)) return DefaultPlacementName;
        var row = TypeSelect.Select(TypeTable.SettingsTableName)!.where("name", "=", PlacementNameSetting).first;
        return row is null ? DefaultPlacementName : row.get<string>("value");
    }
}
