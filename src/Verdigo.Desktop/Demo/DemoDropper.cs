using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>Lets a dynamic box fall, bounce and settle, then lifts it up to fall again.</summary>
internal sealed class DemoDropper : Component
{
    public float period { get; set; } = 4f;

    private Rigidbody? _body;
    private Vector3 _start;
    private float _elapsed;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _start = transform.position;
    }

    protected override void FixedUpdate()
    {
        _elapsed += Time.fixedDeltaTime;
        if (_elapsed < period || _body is null) return;
        _elapsed = 0;
        _body.isKinematic = true;
        transform.position = _start;
        transform.rotation = EulerMath.FromEuler(15, 30, 10);
        _body.isKinematic = false;
    }
}
