namespace Verdigo.Engine;

/// <summary>
/// The push-notification SDK. A desktop receives no pushes: our stand-in records each call, in order, for tests
/// to read, and writes it to the log as "Push: …". The application id is not logged.
/// </summary>
public static class PushNotifications
{
    private static readonly List<string> _Calls = new();

    /// <summary>Every call since the last reset, oldest first ("StartInit", "EndInit", "ProvideUserConsent true", …).</summary>
    public static IReadOnlyList<string> Calls => _Calls;

    /// <summary>Whether <see cref="EndInit"/> has finished an initialisation.</summary>
    public static bool initialized { get; private set; }

    public static string appId { get; private set; } = "";

    public static bool requiresUserPrivacyConsent { get; private set; }

    /// <summary>The consent last reported; null before any report.</summary>
    public static bool? userConsent { get; private set; }

    public static PushDisplayType inFocusDisplaying { get; private set; } = PushDisplayType.InAppAlert;

    public static Action<string>? notificationReceived { get; private set; }

    public static Action<string>? notificationOpened { get; private set; }

    /// <summary>Begins an initialisation with the application id and the handlers (either may be null).</summary>
    public static void StartInit(string applicationId, Action<string>? received, Action<string>? opened)
    {
        appId = applicationId;
        notificationReceived = received;
        notificationOpened = opened;
        Record("StartInit");
    }

    public static void SetRequiresUserPrivacyConsent(bool required)
    {
        requiresUserPrivacyConsent = required;
        Record("SetRequiresUserPrivacyConsent " + (required ? "true" : "false"));
    }

    public static void EndInit()
    {
        if (appId.Length == 0)
        {
            Log.Warning("Push: EndInit without an application id");
            return;
        }
        initialized = true;
        Record("EndInit");
    }

    public static void ProvideUserConsent(bool consent)
    {
        userConsent = consent;
        Record("ProvideUserConsent " + (consent ? "true" : "false"));
    }

    public static void SetInFocusDisplaying(PushDisplayType display)
    {
        inFocusDisplaying = display;
        Record("SetInFocusDisplaying " + display);
    }

    [StaticReset]
    internal static void Reset()
    {
        _Calls.Clear();
        initialized = false;
        appId = "";
        requiresUserPrivacyConsent = false;
        userConsent = null;
        inFocusDisplaying = PushDisplayType.InAppAlert;
        notificationReceived = null;
        notificationOpened = null;
    }

    private static void Record(string call)
    {
        _Calls.Add(call);
        Log.Info("Push: " + call);
    }
}
