using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The live tunables. Each field starts at its built-in default; every type-data load, and every mask on the
/// "settings" table, copies the rows whose "name" matches a field into it (<see cref="SettingsBase"/>).
/// </summary>
public sealed class Settings : SettingsBase
{
    /// <summary>The ad system writes its progress lines to the log.</summary>
    public static bool Verbose = true;

    /// <summary>The iOS store identifier of the game, for its store page.</summary>
    public static string AppStoreId = "";

    /// <summary>The push-notification SDK's application id; empty leaves push notifications off.</summary>
    public static string PushAppId = Deployment.PushAppId;

    /// <summary>Seconds since application start before the rating prompt may show.</summary>
    public static float RatingSessionDelay = 100f;

    /// <summary>Progress rule that must be met before the rating prompt shows: the player's level is at least 4.</summary>
    public static string RatingMLReq = "[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"level\",\"operator\":\">=\",\"target\":4}]";

    /// <summary>Seconds the rating prompt stays away after "later".</summary>
    public static float RatingLaterSleep = 86400f;

    /// <summary>Switches off the banner and every placement whose row has "no_ads" 1.</summary>
    public static bool NoAds = false;

    /// <summary>Factor of the swing's turning speed.</summary>
    [SettingRange(-1000f, 1000f)]
    public static float RotationScalar = 50f;

    /// <summary>Factor of the swing's forward speed.</summary>
    [SettingRange(-100f, 100f)]
    public static float MovementScalar = 2f;

    /// <summary>Local position of the chase camera's pivot: above and behind the swing.</summary>
    [SettingRange(-1000f, 1000f)]
    public static Vector3 CameraOffset = new(0, 20, -12);

    public static string AdsGameIdAndroid = Deployment.AdsGameIdAndroid;

    public static string AdsGameIdIOS = Deployment.AdsGameIdIOS;

    public static bool AdsTestMode = false;

    /// <summary>Seconds interstitials are held off after a rewarded continue.</summary>
    public static float RewardedInterCooldown = 60f;

    /// <summary>Seconds between a hit and the collision panel.</summary>
    public static float CollisionDelay = 1f;

    /// <summary>Interstitials play from this level on.</summary>
    public static int StartAdsAtLevel = 3;

    /// <summary>The collision panel offers to continue from this level on.</summary>
    public static int EnabledContinueButtonAtLevel = 4;

    static Settings() => CaptureDefaults();

    private Settings()
    {
    }

    /// <summary>Every field back to its built-in default; the deployment values are read again.</summary>
    [StaticReset]
    internal static void ResetStatics()
    {
        RestoreDefaults();
        PushAppId = Deployment.PushAppId;
        AdsGameIdAndroid = Deployment.AdsGameIdAndroid;
        AdsGameIdIOS = Deployment.AdsGameIdIOS;
    }
}
