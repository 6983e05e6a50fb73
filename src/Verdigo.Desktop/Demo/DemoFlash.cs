using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>Flashes white when something starts to touch it, then fades back to its own colour.</summary>
internal sealed class DemoFlash : Component
{
    private const float FadeSeconds = 0.5f;

    private MeshRenderer? _renderer;
    private Color _color;
    private float _flash;

    public int flashes { get; private set; }

    protected override void Awake()
    {
        _renderer = GetComponentInChildren<MeshRenderer>();
        _color = _renderer?.color ?? Color.white;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        flashes++;
        _flash = 1f;
    }

    // A fade by hand rather than a tween per contact: the demo allocates nothing once it runs.
    protected override void Update()
    {
        if (_renderer is null || _flash <= 0f) return;
        _flash = MathF.Max(0f, _flash - Time.deltaTime / FadeSeconds);
        _renderer.color = Color.Lerp(_color, Color.white, _flash);
    }
}
