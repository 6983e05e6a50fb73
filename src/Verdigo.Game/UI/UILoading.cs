using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// What the screen shows until start-up has finished: the game's title over the course's colour and a row of dots
/// that pulse one after the other. It goes as soon as the host is ready.
/// </summary>
public sealed partial class UILoading : Component
{
    public const string Path = "ui/UILoading";

    /// <summary>One pulse of a dot, and how far each dot runs behind the one before it, in seconds.</summary>
    private const float PulseSeconds = 0.9f;
    private const float DotLag = 0.15f;
    private const float DimAlpha = 0.25f;

    private Image[] _dots = [];
    private Color[] _colors = [];

    public static UILoading? Make() => Helpers.Create(Path)?.GetComponent<UILoading>()?.make();

    public UILoading make()
    {
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        Game.OnReady += ready;
        return this;
    }

    protected override void Update()
    {
        for (var i = 0; i < _dots.Length; i++)
        {
            var phase = ((Time.time - i * DotLag) % PulseSeconds + PulseSeconds) % PulseSeconds / PulseSeconds;
            // Up quickly, down slowly: a wave that runs along the row.
            var lit = phase < 0.3f ? phase / 0.3f : 1f - (phase - 0.3f) / 0.7f;
            _dots[i].color = _colors[i].WithAlpha(DimAlpha + (1f - DimAlpha) * lit);
        }
    }

    protected override void OnDestroy() => Game.OnReady -= ready;

    private void ready()
    {
        Game.OnReady -= ready;
        SceneObject.Destroy(sceneObject);
    }
}
