using Verdigo.Engine;

namespace Verdigo;

/// <summary>Starts the push-notification SDK at the end of start-up, honouring the player's notification switch.</summary>
public static class Notifications
{
    public static void Initialize()
    {
        // An empty id leaves push notifications off: the SDK is never started.
        if (string.IsNullOrEmpty(Settings.PushAppId)) return;
        PushNotifications.StartInit(Settings.PushAppId, received: null, opened: null);
        PushNotifications.SetRequiresUserPrivacyConsent(false);
        PushNotifications.EndInit();
        PushNotifications.ProvideUserConsent(!PrivacyPanel.NotificationsDisabled);
        PushNotifications.SetInFocusDisplaying(PushDisplayType.None);
    }
}
