using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Verdigo.Engine;

/// <summary>
/// Base of the colliders. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// an ancestor; without one it is static, and it may still be moved or turned: it follows its transform at
/// every physics step. Sizes are in the object's local space and scale with its lossy scale.
/// A trigger collider reports overlaps through <c>OnTriggerEnter</c> / <c>OnTriggerExit</c> and pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    [KeptAcrossResets("ids only grow; only their order counts")]
    private static int _NextId;
    private Vector3 _center;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            Invalidate();
        }
    }

    /// <summary>The rigid body this collider is a shape of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            PhysicsWorld.Flush();
            return Owner;
        }
    }

    /// <summary>The world-space box that holds the collider, from its transform as it is now.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            var half = WorldHalfExtents(Abs(t.lossyScale), t.rotation);
            return new Bounds(t.TransformPoint(_center), half * 2f);
        }
    }

    /// <summary>The point on the collider nearest to a world point (the point itself when it lies inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Vector3.Clamp(position, bounds.min, bounds.max);

    internal int Id { get; } = Interlocked.Increment(ref _NextId);

    /// <summary>Enabled on an active object: wanted in the world.</summary>
    internal bool Registered { get; set; }

    /// <summary>Waiting to be (re)built into the world at the next flush.</summary>
    internal bool Pending { get; set; }

    internal ColliderShape? Shape { get; set; }

    /// <summary>The rigid body whose Jitter2 body holds the shape; null when static.</summary>
    internal Rigidbody? Owner { get; set; }

    /// <summary>The collider's own static Jitter2 body, when static.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    /// <summary>Index in the world's list of static colliders.</summary>
    internal int StaticIndex { get; set; } = -1;

    /// <summary>The world matrix the static body was last placed from.</summary>
    internal Matrix4x4 SyncedMatrix { get; set; }

    /// <summary>The lossy scale the shape was built with.</summary>
    internal Vector3 BuiltScale { get; set; }

    /// <summary>The primitive's own turn (a capsule's axis) in the object's space.</summary>
    internal Quaternion PrimitiveTurn { get; set; } = Quaternion.Identity;

    /// <summary>The shape's turn in its body's space, as built.</summary>
    internal Quaternion ShapeTurn { get; set; } = Quaternion.Identity;

    /// <summary>Builds the Jitter2 primitive for a given lossy scale, with its own turn in the object's space.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion turn, out float radius, out float thinnest);

    /// <summary>Half-extents of the world box, for the given absolute scale and world rotation.</summary>
    private protected abstract Vector3 WorldHalfExtents(Vector3 scale, Quaternion rotation);

    /// <summary>Rebuilds the shape at the next step after a change of size or centre.</summary>
    private protected void Invalidate()
    {
        if (Registered) PhysicsWorld.Queue(this);
    }

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    // Jitter2 refuses shapes of zero size.
    private protected static float AtLeast(float v) => MathF.Max(v, 1e-4f);

    protected override void OnEnable() => PhysicsWorld.Register(this);

    protected override void OnDisable() => PhysicsWorld.Unregister(this);
}
