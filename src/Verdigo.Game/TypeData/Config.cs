using Verdigo.Engine;
namespace Verdigo;

/// <summary>Build constants: the game's name and package, its version, its screen orientation and the store schema.</summary>
public static class Config
{
    public enum ScreenOrientation
    {
        Landscape = 0,
        Portrait = 1,
        Both = 2,
    }

    public const string AppName = "Verdigo";

    /// <summary>The package id; the part after <see cref="PackagePrefixLength"/> characters is the game key.</summary>
    public const string AppPackage = "com.tallowbrookco.hc.verdigo";

    /// <summary>Length of the maker's prefix "com.tallowbrookco.hc." in front of the game key.</summary>
    public const int PackagePrefixLength = 21;

    public const int Version = 1;
    public const int SubVersion = 0;
    public const int Build = 1;

    public const ScreenOrientation Orientation = ScreenOrientation.Portrait;

    /// <summary>"verdigo": the key the back end and the cross promotions know this game by.</summary>
    public static string GameKey => AppPackage[PackagePrefixLength..];

    /// <summary>The attribution SDK's key: a deployment value, never written to the log.</summary>
    public static string AttributionApiKey => Deployment.AttributionApiKey;

    /// <summary>
    /// Store-object class name → (row-set name → key column names). Keyed by class name, since the store opens
    /// objects by class name and the classes join with the store; identity set-up adds the "default" row set.
    /// </summary>
    public static OrderedDictionary<string, OrderedDictionary<string, List<string>>> TabuloSchema { get; private set; } = NewSchema();

    [StaticReset]
    internal static void ResetStatics() => TabuloSchema = NewSchema();

    private static OrderedDictionary<string, OrderedDictionary<string, List<string>>> NewSchema() =>
        new() { ["User"] = new OrderedDictionary<string, List<string>>() };
}
