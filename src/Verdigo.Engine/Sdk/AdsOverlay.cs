using System.Globalization;
using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A full-screen advert: a placeholder video with a countdown, a progress bar and a close button, over every
/// canvas of the game. Watched to the end it closes itself as <see cref="AdsShowResult.Finished"/>; closed
/// earlier it is <see cref="AdsShowResult.Skipped"/>, so a rewarded advert rewards only a full watch.
/// </summary>
public sealed class AdsOverlay : Component
{
    /// <summary>Above the game's top-most panels and above the banner strip.</summary>
    public const int SortingOrder = 32000;

    private static readonly Color _Backdrop = new(0.05f, 0.06f, 0.08f, 0.97f);
    private static readonly Color _Muted = new(0.72f, 0.75f, 0.80f);

    private Action<AdsShowResult>? _finished;
    private Label? _countdown;
    private Image? _progress;
    private Image? _screen;
    private RectTransform? _sweep;
    private float _hue;
    private bool _closed;

    /// <summary>The content on show.</summary>
    public AdsVideoContent? content { get; private set; }

    /// <summary>Seconds the advert runs in all.</summary>
    public float length { get; private set; }

    /// <summary>Seconds left until the advert counts as watched.</summary>
    public float remaining { get; private set; }

    /// <summary>The close button (pressing it before the end skips the advert).</summary>
    public Button? closeButton { get; private set; }

    /// <summary>The countdown's text as shown.</summary>
    public string countdownText => _countdown?.text ?? "";

    /// <summary>Closes the advert as the close button does.</summary>
    public void Close() => End(remaining > 0f ? AdsShowResult.Skipped : AdsShowResult.Finished);

    internal static AdsOverlay Open(AdsVideoContent content, float seconds, Action<AdsShowResult> finished)
    {
        var root = AdsUi.RootCanvas("Ads Overlay", SortingOrder);
        var overlay = root.AddComponent<AdsOverlay>();
        overlay.content = content;
        overlay.length = Math.Max(0f, seconds);
        overlay.remaining = overlay.length;
        overlay._finished = finished;
        overlay._hue = AdsUi.StableHue(content.placementId);
        overlay.Build(root.transform);
        Ads.overlay = overlay;
        return overlay;
    }

    protected override void Update()
    {
        if (_closed) return;
        remaining = Math.Max(0f, remaining - Time.deltaTime);
        Refresh();
        if (remaining <= 0f) End(AdsShowResult.Finished);
    }

    private void End(AdsShowResult result)
    {
        if (_closed) return;
        _closed = true;
        if (Ads.overlay == this) Ads.overlay = null;
        SceneObject.Destroy(sceneObject);
        _finished?.Invoke(result);
    }

    private void Build(Transform root)
    {
        UiBuilder.Image(UiBuilder.Stretch("Backdrop", root), _Backdrop, raycastTarget: true);

        var rewarded = content!.rewarded;
        var header = UiBuilder.Rect("Header", root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(700, 100), new Vector2(410, -110));
        UiBuilder.Label(header, Ads.testMode ? "Advertisement · test mode" : "Advertisement", 44, _Muted, TextAnchor.MiddleLeft);

        var close = UiBuilder.Rect("Close", root, Vector2.One, Vector2.One, new Vector2(140, 140), new Vector2(-110, -110));
        closeButton = UiBuilder.Button(close, new Color(1f, 1f, 1f, 0.16f), "×", 96, UiPalette.White, bold: false, look: ImageLook.Flat);
        closeButton.onClick.AddListener(Close);

        var video = UiBuilder.Rect("Video", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(960, 540), new Vector2(0, 120));
        _screen = UiBuilder.Image(video, AdsUi.Hue(_hue));
        // The sweep enters and leaves across the picture's edges: only what is inside the picture shows.
        video.sceneObject.AddComponent<RectMask2D>();
        _sweep = UiBuilder.Rect("Sweep", video, new Vector2(0, 0), new Vector2(0, 1), new Vector2(140, 0), Vector2.Zero);
        UiBuilder.Image(_sweep, new Color(1f, 1f, 1f, 0.22f));
        var title = UiBuilder.Rect("Title", video, new Vector2(0.5f), new Vector2(0.5f), new Vector2(900, 140), new Vector2(0, 40));
        UiBuilder.Label(title, rewarded ? "<b>Rewarded video</b>" : "<b>Video advert</b>", 84, Color.white);
        var subtitle = UiBuilder.Rect("Subtitle", video, new Vector2(0.5f), new Vector2(0.5f), new Vector2(900, 80), new Vector2(0, -70));
        UiBuilder.Label(subtitle, "Placement " + content.placementId, 40, new Color(1f, 1f, 1f, 0.85f));

        var track = UiBuilder.Rect("Progress", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(960, 18), new Vector2(0, -170));
        UiBuilder.Image(track, new Color(1f, 1f, 1f, 0.15f));
        _progress = UiBuilder.Image(UiBuilder.Stretch("Fill", track), UiPalette.Gold);
        _progress.type = ImageType.Filled;
        _progress.fillMethod = FillMethod.Horizontal;

        var countdown = UiBuilder.Rect("Countdown", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(960, 110), new Vector2(0, -280));
        _countdown = UiBuilder.Label(countdown, "", 60, Color.white);
        var hint = UiBuilder.Rect("Hint", root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(960, 80), new Vector2(0, -370));
        UiBuilder.Label(hint, rewarded ? "Closing early forfeits the reward" : "Tap × to close", 38, _Muted);
        Refresh();
    }

    private void Refresh()
    {
        var seconds = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
        if (_countdown is not null) _countdown.text = content!.rewarded ? "Reward in " + seconds + " s" : "Ends in " + seconds + " s";
        if (_progress is not null) _progress.fillAmount = length > 0f ? 1f - remaining / length : 1f;
        var watched = length - remaining;
        if (_screen is not null) _screen.color = AdsUi.Hue(_hue + watched * 0.04f);
        if (_sweep is not null)
        {
            // The sweep crosses the picture once a second: the placeholder's "motion".
            var t = watched - MathF.Floor(watched);
            _sweep.anchoredPosition = new Vector2(-70f + t * (960f + 140f), 0f);
        }
    }
}
