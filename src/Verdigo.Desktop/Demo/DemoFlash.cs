using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>Flashes white when something starts to touch it, then fades back to its own colour.</summary>
internal sealed class DemoFlash : Component
{
    private MeshRenderer? _renderer;
    private Color _color;
    private Tween? _fade;

    public int flashes { get; private set; }

    protected override void Awake()
    {
        _renderer = GetComponentInChildren<MeshRenderer>();
        _color = _renderer?.color ?? Color.white;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_renderer is null) return;
        flashes++;
        _fade?.Kill();
        _renderer.color = Color.white;
        var renderer = _renderer;
        _fade = Tweens.To(() => renderer.color, c => renderer.color = c, _color, 0.5f).SetTarget(this);
    }
}
