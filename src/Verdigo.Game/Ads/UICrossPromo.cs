using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Advertises the maker's other games: picks a promotion from "cross_promos" by weight (never this game), shows
/// its video for at least 30 seconds before picking again, shows the game's name and opens its store page when
/// tapped.
/// </summary>
public sealed partial class UICrossPromo : MonoStateMachine
{
    public const string TableName = "cross_promos";
    public const string ResourcePath = "ui/UICrossPromo";

    /// <summary>The shortest time a promotion stays on screen, in seconds.</summary>
    public const float MinPlayTime = 30f;

    private VideoPlayer? _videoPlayer;
    private Label? _text;
    private RectTransform? _container;
    private RectTransform? _hiddenContainer;
    private TypeRow? _ad;
    private bool _enabledBefore;

    /// <summary>The promotion on show (or loading); null when there is none.</summary>
    public TypeRow? ad => _ad;

    public VideoPlayer? videoPlayer => _videoPlayer;

    internal void bind(VideoPlayer videoPlayer, Label text, RectTransform container, RectTransform hiddenContainer)
    {
        _videoPlayer = videoPlayer;
        _text = text;
        _container = container;
        _hiddenContainer = hiddenContainer;
    }

    /// <summary>
    /// Opens the chosen game's store page: "android_link" on Android, else "ios_link". The links come with the type
    /// data, so only https links to the stores or to the maker's web site are opened.
    /// </summary>
    public void tapPlay()
    {
        if (_ad is null) return;
        BigData.LogEvent("CrossPromoTap", promoEvent(_ad));
        var link = _ad.get<string>(Platform.platform == RuntimePlatform.Android ? "android_link" : "ios_link");
        if (IsSafeLink(link)) Platform.OpenURL(link);
        else Log.Warning("Cross promotion " + _ad.id + ": store link not opened, it is not an https address of a store or of the web site");
    }

    /// <summary>An https address (without user info) on Google Play, the App Store or the configured web site.</summary>
    public static bool IsSafeLink(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.UserInfo.Length > 0) return false;
        foreach (var allowed in (string[])[Helpers.GooglePlayHost, Helpers.AppStoreHost, Deployment.WebsiteUrl])
        {
            if (Uri.TryCreate(allowed, UriKind.Absolute, out var a) && a.Scheme == Uri.UriSchemeHttps
                && string.Equals(a.Host, uri.Host, StringComparison.OrdinalIgnoreCase) && a.Port == uri.Port)
                return true;
        }
        return false;
    }

    /// <summary>The fields of both promotion events: "ad" (the row id), "product" and "creative".</summary>
    private static OrderedDictionary<string, object?> promoEvent(TypeRow ad) => new(StringComparer.Ordinal)
    {
        ["ad"] = ad.id,
        ["product"] = ad.get<string>("product"),
        ["creative"] = ad.get<string>("creative_id"),
    };

    protected override void Awake()
    {
        base.Awake();
        toState<StateLoading>();
    }

    protected override void OnEnable()
    {
        // The first enabling belongs to creation; only a later one resumes.
        if (!_enabledBefore)
        {
            _enabledBefore = true;
            return;
        }
        if (state is StatePlaying) _videoPlayer?.Play();
        else if (state is StateLoading) _videoPlayer?.Prepare();
    }
}
