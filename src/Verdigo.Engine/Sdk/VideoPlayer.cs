using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A video player. Our stand-in decodes nothing: preparing takes <see cref="prepareSeconds"/> of game time, and on
/// a UI object it draws a placeholder for the video at <see cref="url"/> (a picture in a colour of its own, a
/// sweep that moves while it plays, and the file's name). Disabling the player stops playback and drops a
/// preparation in progress; what was prepared stays prepared.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Seconds a preparation takes (for every player; tests may set it).</summary>
    public static float prepareSeconds { get; set; } = DefaultPrepareSeconds;

    private const float DefaultPrepareSeconds = 0.5f;

    private string _url = "";
    private float _preparing = -1f;
    private Image? _screen;
    private RectTransform? _sweep;
    private Label? _caption;

    /// <summary>Raised once each preparation completes.</summary>
    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>The video's address; a new address drops what was prepared.</summary>
    public string url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value ?? "";
            isPrepared = false;
            isPlaying = false;
            _preparing = -1f;
            time = 0;
            Refresh();
        }
    }

    public bool isPrepared { get; private set; }

    public bool isPlaying { get; private set; }

    /// <summary>Whether a preparation is under way.</summary>
    public bool isPreparing => _preparing >= 0f;

    /// <summary>Seconds played since the video was prepared.</summary>
    public double time { get; private set; }

    /// <summary>How many times <see cref="Play"/> has started playback.</summary>
    public int playCount { get; private set; }

    /// <summary>Starts preparing the video (nothing without an address, or when it is prepared already).</summary>
    public void Prepare()
    {
        if (_url.Length == 0 || isPrepared || isPreparing) return;
        _preparing = prepareSeconds;
        if (_preparing <= 0f) CompletePreparation();
        Refresh();
    }

    /// <summary>Plays the video, preparing it first when needed.</summary>
    public void Play()
    {
        if (_url.Length == 0) return;
        if (!isPlaying) playCount++;
        isPlaying = true;
        Prepare();
        Refresh();
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        time = 0;
        Refresh();
    }

    protected override void Awake()
    {
        if (transform is not RectTransform rt) return;
        _screen = UiBuilder.Image(UiBuilder.Stretch("Placeholder", rt), new Color(0.2f, 0.22f, 0.26f));
        _sweep = UiBuilder.Rect("Sweep", _screen.transform, Vector2.Zero, new Vector2(0, 1), new Vector2(60, 0), Vector2.Zero);
        UiBuilder.Image(_sweep, new Color(1f, 1f, 1f, 0.2f));
        var caption = UiBuilder.Stretch("Caption", _screen.transform);
        _caption = UiBuilder.Label(caption, "", 40, Color.white);
        Refresh();
    }

    protected override void Update()
    {
        if (isPreparing)
        {
            _preparing -= Time.deltaTime;
            if (_preparing <= 0f) CompletePreparation();
        }
        else if (isPlaying && isPrepared)
        {
            time += Time.deltaTime;
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        isPlaying = false;
        _preparing = -1f;
    }

    private void CompletePreparation()
    {
        _preparing = -1f;
        isPrepared = true;
        prepareCompleted?.Invoke(this);
    }

    private void Refresh()
    {
        if (_screen is null) return;
        var ready = isPrepared && _url.Length > 0;
        var hue = AdsUi.StableHue(_url);
        _screen.color = ready ? AdsUi.Hue(hue + (float)time * 0.02f, 0.7f, 0.6f) : new Color(0.2f, 0.22f, 0.26f);
        if (_caption is not null)
        {
            var slash = _url.LastIndexOf('/');
            var file = slash >= 0 ? _url[(slash + 1)..] : _url;
            _caption.text = _url.Length == 0 ? "" : ready ? "<b>»</b> " + file : "Loading " + file + "…";
        }
        if (_sweep?.parent is RectTransform parent)
        {
            var width = parent.rect.width;
            var t = (float)(time / 2.0 - Math.Floor(time / 2.0));
            _sweep.sceneObject.SetActive(ready);
            _sweep.anchoredPosition = new Vector2(-30f + t * (width + 60f), 0f);
        }
    }

    [StaticReset]
    internal static void ResetStatics() => prepareSeconds = DefaultPrepareSeconds;
}
