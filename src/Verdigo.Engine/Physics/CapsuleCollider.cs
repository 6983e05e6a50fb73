using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Verdigo.Engine;

/// <summary>
/// A capsule collider about <see cref="Collider.center"/>: <see cref="height"/> is the full length, caps
/// included, along the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Invalidate();
        }
    }

    /// <summary>Full length, caps included; never shorter than the diameter.</summary>
    public float height
    {
        get => _height;
        set
        {
            _height = value;
            Invalidate();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            Invalidate();
        }
    }

    private Vector3 Axis => _direction switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var s = Abs(scale);
        var (along, across) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = AtLeast(MathF.Abs(_radius) * across);
        var length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        return (r, AtLeast(length));
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion turn, out float radius, out float thinnest)
    {
        var (r, length) = Scaled(scale);
        // Jitter2's capsule lies along its Y axis.
        turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        radius = r + length * 0.5f;
        thinnest = 2f * r;
        return new CapsuleShape(r, length);
    }

    private protected override Vector3 WorldHalfExtents(Vector3 scale, Quaternion rotation)
    {
        var (r, length) = Scaled(scale);
        var half = Vector3.Abs(Vector3.Transform(Axis, rotation)) * (length * 0.5f);
        return half + new Vector3(r);
    }
}
