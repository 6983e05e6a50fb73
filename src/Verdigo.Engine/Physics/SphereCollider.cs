using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Verdigo.Engine;

/// <summary>A sphere collider about <see cref="Collider.center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Invalidate();
        }
    }

    private float ScaledRadius(Vector3 scale)
    {
        var s = Abs(scale);
        return AtLeast(MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion turn, out float radius, out float thinnest)
    {
        var r = ScaledRadius(scale);
        turn = Quaternion.Identity;
        radius = r;
        thinnest = 2f * r;
        return new SphereShape(r);
    }

    private protected override Vector3 WorldHalfExtents(Vector3 scale, Quaternion rotation) => new(ScaledRadius(scale));
}
