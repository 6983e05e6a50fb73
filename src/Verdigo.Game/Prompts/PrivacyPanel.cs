using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The privacy panel, opened from the settings menu: advertising and notification consent switches, the privacy
/// policy and terms pages, and the user id. Its static members hold the consent state the rest of the game reads,
/// kept in the player's store object.
/// </summary>
public sealed class PrivacyPanel : Component
{
    public const string ResourcePath = "PrivacyPanel";
    public const string AcceptedTermsColumn = "accepted_terms";
    public const string AdsOffColumn = "ads_off";
    public const string NotifsPrivacyOffColumn = "notifs_privacy_off";
    public const string PrivacyPolicyPath = "/privacy-policy";
    public const string TermsOfServicePath = "/tos";
    public const string ConsentCategory = "gdpr";
    public const string ConsentKey = "consent";

    /// <summary>Base offsets from UTC, in hours, of the zones whose players must accept the terms through the prompt.</summary>
    public const double PromptOffsetMin = -1;

    public const double PromptOffsetMax = 2;

    private SceneObject? _advertisingCheck;
    private SceneObject? _advertisingEx;
    private SceneObject? _notifCheck;
    private SceneObject? _notifEx;
    private Label? _uidField;

    public static bool AcceptedTerms => cell(AcceptedTermsColumn) == 1;

    public static bool AdvertisingDisabled => cell(AdsOffColumn) == 1;

    public static bool NotificationsDisabled => cell(NotifsPrivacyOffColumn) == 1;

    /// <summary>The zone's base offset (without daylight saving) lies in the prompt region, or this is the editor.</summary>
    public static bool RequiresPrompt
    {
        get
        {
            var hours = Platform.timeZoneBaseOffset.TotalHours;
            return (hours >= PromptOffsetMin && hours <= PromptOffsetMax) || Platform.isEditor;
        }
    }

    /// <summary>Records acceptance without showing anything; the advertising SDK gets consent first.</summary>
    public static void AcceptTerms()
    {
        SetAdsConsent(true);
        setCell(AcceptedTermsColumn, 1);
    }

    /// <summary>Sends the advertising SDK the "gdpr" metadata entry whose "consent" is "true" or "false".</summary>
    public static void SetAdsConsent(bool consent) =>
        Ads.SetMetaData(new AdsMetaData(ConsentCategory).Set(ConsentKey, consent ? "true" : "false"));

    public static PrivacyPanel? Make() => Helpers.Create(ResourcePath)?.GetComponent<PrivacyPanel>();

    /// <summary>
    /// Opens one of the maker's pages in the browser: the path on the configured web site. Only an https site is
    /// opened (its scheme, host and port; anything else in the setting is dropped), so a changed setting cannot
    /// send the player to a plain-text or non-web address.
    /// </summary>
    public static void OpenWebPage(string path)
    {
        var site = Deployment.WebsiteUrl;
        if (!Uri.TryCreate(site, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0
            || uri.UserInfo.Length > 0)
        {
            Log.Warning("Web page " + path + " not opened: the web site setting is not an https address");
            return;
        }
        Platform.OpenURL(uri.GetLeftPart(UriPartial.Authority) + path);
    }

    internal void bind(SceneObject advertisingCheck, SceneObject advertisingEx, SceneObject notifCheck, SceneObject notifEx, Label uidField)
    {
        _advertisingCheck = advertisingCheck;
        _advertisingEx = advertisingEx;
        _notifCheck = notifCheck;
        _notifEx = notifEx;
        _uidField = uidField;
    }

    protected override void Awake()
    {
        BigData.LogEvent("PrivacyPanelOpen", null);
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.TopMost);
        if (_uidField is not null) _uidField.text = "UID: " + (Game.Me?.id ?? "");
        refreshIcons();
    }

    public void tapAdvertising()
    {
        setCell(AdsOffColumn, AdvertisingDisabled ? 0 : 1);
        var allowed = !AdvertisingDisabled;
        BigData.LogEvent("PrivacyPanelAdsSet", new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["Enabled"] = allowed ? 1 : 0 });
        SetAdsConsent(allowed);
        refreshIcons();
    }

    public void tapNotifs()
    {
        setCell(NotifsPrivacyOffColumn, NotificationsDisabled ? 0 : 1);
        var allowed = !NotificationsDisabled;
        BigData.LogEvent("PrivacyPanelNotifSet", new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["Enabled"] = allowed ? 1 : 0 });
        PushNotifications.ProvideUserConsent(allowed);
        refreshIcons();
    }

    public void tapPrivacyPolicy()
    {
        BigData.LogEvent("PrivacyPanelPP", null);
        OpenWebPage(PrivacyPolicyPath);
    }

    public void tapTermsOfService()
    {
        BigData.LogEvent("PrivacyPanelTOS", null);
        OpenWebPage(TermsOfServicePath);
    }

    public void tapClose() => SceneObject.Destroy(sceneObject);

    private void refreshIcons()
    {
        var ads = !AdvertisingDisabled;
        var notifs = !NotificationsDisabled;
        _advertisingCheck?.SetActive(ads);
        _advertisingEx?.SetActive(!ads);
        _notifCheck?.SetActive(notifs);
        _notifEx?.SetActive(!notifs);
    }

    private static int cell(string column) => Game.Me?.get<int>(column) ?? 0;

    private static void setCell(string column, int value)
    {
        if (Game.Me?.defaultRow is { } row) row[column] = (long)value;
    }
}
