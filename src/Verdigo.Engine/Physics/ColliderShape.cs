using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>
/// The Jitter2 shape of one collider: its primitive placed relative to the origin of the body it belongs to.
/// It carries its collider so that queries, filters and contacts can find it.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape primitive, in JVector translation, in JMatrix turn, float primitiveRadius, float thinnest)
        : base(primitive, translation, turn)
    {
        Collider = collider;
        PrimitiveRadius = primitiveRadius;
        Thinnest = thinnest;
    }

    public Collider Collider { get; }

    /// <summary>Radius of a sphere about the primitive's centre that holds it.</summary>
    public float PrimitiveRadius { get; }

    /// <summary>Smallest full thickness of the primitive: motion beyond it per step could skip something.</summary>
    public float Thinnest { get; }

    /// <summary>Radius about the body's origin that holds the shape (for swept tests).</summary>
    public float Extent => Translation.Length() + PrimitiveRadius;
}
