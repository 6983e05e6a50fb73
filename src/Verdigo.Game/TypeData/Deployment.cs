using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Values that differ between deployments (the back end, the store's salt, SDK ids, the web site), read from the
/// resource "deployment" (content/deployment.json). Each can be overridden by an environment variable, and that
/// again by the command line through <see cref="Override"/>. The salt and the attribution key are secrets: nothing
/// here writes a value to the log.
/// </summary>
public static class Deployment
{
    public const string ResourcePath = "deployment";

    public const string BackendUrlKey = "backendUrl";
    public const string StoreSaltKey = "storeSalt";
    public const string AdsGameIdAndroidKey = "adsGameIdAndroid";
    public const string AdsGameIdIOSKey = "adsGameIdIOS";
    public const string AttributionApiKeyKey = "attributionApiKey";
    public const string PushAppIdKey = "pushAppId";
    public const string WebsiteUrlKey = "websiteUrl";
    public const string AdsFillDelayKey = "adsFillDelay";
    public const string AdsFillModeKey = "adsFillMode";
    public const string AdsAdvertSecondsKey = "adsAdvertSeconds";

    /// <summary>Every key, with the environment variable that overrides it.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames = new OrderedDictionary<string, string>
    {
        [BackendUrlKey] = "VERDIGO_BACKEND_URL",
        [StoreSaltKey] = "VERDIGO_STORE_SALT",
        [AdsGameIdAndroidKey] = "VERDIGO_ADS_GAME_ID_ANDROID",
        [AdsGameIdIOSKey] = "VERDIGO_ADS_GAME_ID_IOS",
        [AttributionApiKeyKey] = "VERDIGO_ATTRIBUTION_API_KEY",
        [PushAppIdKey] = "VERDIGO_PUSH_APP_ID",
        [WebsiteUrlKey] = "VERDIGO_WEBSITE_URL",
        [AdsFillDelayKey] = "VERDIGO_ADS_FILL_DELAY",
        [AdsFillModeKey] = "VERDIGO_ADS_FILL_MODE",
        [AdsAdvertSecondsKey] = "VERDIGO_ADS_ADVERT_SECONDS",
    };

    private static readonly Lock _Lock = new();
    private static readonly Dictionary<string, string> _CommandLine = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? _Values;

    /// <summary>The back end's WebSocket endpoint, a "wss" URL with the path "/prod/".</summary>
    public static string BackendUrl => Get(BackendUrlKey);

    /// <summary>The salt of the store's file signatures (secret).</summary>
    public static string StoreSalt => Get(StoreSaltKey);

    public static string AdsGameIdAndroid => Get(AdsGameIdAndroidKey);

    public static string AdsGameIdIOS => Get(AdsGameIdIOSKey);

    /// <summary>The attribution SDK's key (secret).</summary>
    public static string AttributionApiKey => Get(AttributionApiKeyKey);

    /// <summary>The push-notification SDK's application id; empty leaves push notifications off.</summary>
    public static string PushAppId => Get(PushAppIdKey);

    /// <summary>The maker's web site (scheme and host) that holds the privacy policy and the terms.</summary>
    public static string WebsiteUrl => Get(WebsiteUrlKey);

    /// <summary>The value under a key: command line, else environment, else the file, else empty text.</summary>
    public static string Get(string key)
    {
        lock (_Lock)
        {
            if (_CommandLine.TryGetValue(key, out var fromCommandLine)) return fromCommandLine;
            _Values ??= Load();
            return _Values.TryGetValue(key, out var value) ? value : "";
        }
    }

    /// <summary>
    /// Overrides a value for the rest of the process, as a command-line option does (for example
    /// <c>--backend URL</c> is <c>Override(Deployment.BackendUrlKey, url)</c>).
    /// </summary>
    /// <exception cref="ArgumentException">The key is not a deployment value.</exception>
    public static void Override(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!EnvironmentNames.ContainsKey(key)) throw new ArgumentException("Not a deployment value: " + key, nameof(key));
        lock (_Lock) _CommandLine[key] = value;
    }

    /// <summary>Forgets what was read, so the next read sees the current content and environment.</summary>
    /// <remarks>Command-line overrides belong to the process and survive; <see cref="ClearOverrides"/> drops them.</remarks>
    [StaticReset]
    internal static void ResetStatics()
    {
        lock (_Lock) _Values = null;
    }

    internal static void ClearOverrides()
    {
        lock (_Lock) _CommandLine.Clear();
    }

    private static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Resources.LoadText(ResourcePath);
        if (text is null)
        {
            Log.Warning("Deployment settings \"" + ResourcePath + "\" not found: deployment values are empty unless the environment sets them");
        }
        else
        {
            try
            {
                foreach (var (key, value) in Json.ParseObject(text))
                {
                    if (EnvironmentNames.ContainsKey(key) && value is string s) values[key] = s;
                    else Log.Warning("Deployment setting \"" + key + "\" is not a known text value and is ignored");
                }
            }
            catch (JsonParseException e)
            {
                // Only the place: the reader's message may quote the text, and the file holds secrets.
                Log.Warning("Deployment settings cannot be read: invalid JSON at line " + e.LineNumber + ", byte " + e.BytePositionInLine);
            }
        }
        foreach (var (key, variable) in EnvironmentNames)
        {
            if (Environment.GetEnvironmentVariable(variable) is { } fromEnvironment) values[key] = fromEnvironment;
        }
        return values;
    }
}
