using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Verdigo.Engine;

/// <summary>A box collider: <see cref="size"/> in the object's local space, about <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full lengths of the box along the local axes.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            Invalidate();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion turn, out float radius, out float thinnest)
    {
        var s = Abs(_size * scale);
        s = new Vector3(AtLeast(s.X), AtLeast(s.Y), AtLeast(s.Z));
        turn = Quaternion.Identity;
        radius = s.Length() * 0.5f;
        thinnest = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    private protected override Vector3 WorldHalfExtents(Vector3 scale, Quaternion rotation) =>
        PhysicsMath.TurnedExtents(Abs(_size * scale) * 0.5f, rotation);
}
