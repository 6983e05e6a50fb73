using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    // Public store hosts: fixed by the stores themselves, not per deployment. They belong beside the build
    // constants and move into Config when it takes them.
    public const string AppStoreHost = "https://apps.apple.com";
    public const string GooglePlayHost = "https://play.google.com";

    /// <summary>
    /// Opens the game's store page: the App Store on iOS, Google Play on Android. Other platforms have no store
    /// page and write "App Store" to the log instead.
    /// </summary>
    public static void OpenAppStore()
    {
        switch (Platform.platform)
        {
            case RuntimePlatform.IPhonePlayer:
                Platform.OpenURL(AppStoreHost + "/us/app/id" + Settings.AppStoreId + "?mt=8");
                break;
            case RuntimePlatform.Android:
                Platform.OpenURL(GooglePlayHost + "/store/apps/details?id=" + Config.AppPackage);
                break;
            default:
                Log.Info("App Store");
                break;
        }
    }
}
