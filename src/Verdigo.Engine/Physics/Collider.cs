using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Base of the colliders. A collider on an object without a rigid body above it is static and may be moved.
/// A trigger collider reports overlaps through <see cref="Component.OnTriggerEnter"/> and pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get; set; }
}
