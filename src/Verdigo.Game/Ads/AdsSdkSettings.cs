using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Gives the advertising SDK stand-in its fill behaviour from the deployment: "adsFillDelay" (seconds),
/// "adsFillMode" ("Fill", "NeverFill", "NoFill", "FailShow" or "Unsupported") and "adsAdvertSeconds". A value
/// that is absent keeps the stand-in's own default; one that does not read is a warning.
/// </summary>
public static class AdsSdkSettings
{
    public const string Unsupported = "Unsupported";

    public static void Apply()
    {
        var sim = Ads.simulation;
        if (ReadSeconds(Deployment.AdsFillDelayKey) is { } delay) sim.fillDelay = delay;
        if (ReadSeconds(Deployment.AdsAdvertSecondsKey) is { } length) sim.advertSeconds = length;

        var mode = Deployment.Get(Deployment.AdsFillModeKey);
        if (mode.Length == 0) return;
        if (mode == Unsupported)
        {
            sim.supported = false;
        }
        else if (Enum.TryParse<AdsFillMode>(mode, false, out var fill) && Enum.IsDefined(fill))
        {
            sim.fillMode = fill;
        }
        else
        {
            Log.Warning("Deployment setting \"" + Deployment.AdsFillModeKey + "\" is not a fill mode: " + mode);
        }
    }

    private static float? ReadSeconds(string key)
    {
        var text = Deployment.Get(key);
        if (text.Length == 0) return null;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && float.IsFinite(seconds))
            return seconds;
        Log.Warning("Deployment setting \"" + key + "\" is not a number of seconds: " + text);
        return null;
    }
}
