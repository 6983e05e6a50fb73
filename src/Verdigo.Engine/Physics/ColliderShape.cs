using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>
/// The Jitter2 shape of one collider: its primitive placed relative to the origin of the body it belongs to.
/// It carries its collider so that queries, filters and contacts can find it.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    private float _margin;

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

    /// <summary>
    /// The box the broad-phase tree files this shape under (its leaf's box): the shape's own box when it was
    /// filed, grown by a margin for a shape that moves. While the shape stays inside it the tree is left alone.
    /// </summary>
    public JBoundingBox FiledBox { get; private set; }

    /// <summary>Records the shape's current box as its filed box, after Jitter2 filed the shape itself.</summary>
    public void Filed() => FiledBox = WorldBoundingBox;

    /// <summary>
    /// Files the shape in the tree again under its current box grown by <paramref name="margin"/>, then puts its
    /// own box back to the exact one (queries test leaves by the shape's own box, branches by the filed ones).
    /// </summary>
    public void Refile(DynamicTree tree, float margin)
    {
        _margin = margin;
        try
        {
            tree.Update(this);
        }
        finally
        {
            _margin = 0;
        }
        FiledBox = WorldBoundingBox;
        UpdateWorldBoundingBox();
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (_margin <= 0) return;
        var grow = new JVector(_margin);
        box = new JBoundingBox(box.Min - grow, box.Max + grow);
    }
}
