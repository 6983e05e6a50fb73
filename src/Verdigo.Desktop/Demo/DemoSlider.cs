using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>Slides a kinematic body back and forth along Z, as the swing runs along a course.</summary>
internal sealed class DemoSlider : Component
{
    public float speed { get; set; } = 4f;

    public float fromZ { get; set; } = -4f;

    public float toZ { get; set; } = 10f;

    private Rigidbody? _body;
    private float _direction = 1f;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_body is null) return;
        var p = transform.position;
        var z = p.Z + _direction * speed * Time.fixedDeltaTime;
        if (z > toZ || z < fromZ) _direction = -_direction;
        _body.MovePosition(new Vector3(p.X, p.Y, Math.Clamp(z, fromZ, toZ)));
    }
}
