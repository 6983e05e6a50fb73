using System.Numerics;

namespace Verdigo.Engine;

/// <summary>Where a ray met a collider. The default value is the empty hit: no collider, all fields zero.</summary>
public struct RaycastHit
{
    /// <summary>The collider that was hit.</summary>
    public Collider? collider { get; set; }

    /// <summary>The world point of impact.</summary>
    public Vector3 point { get; set; }

    /// <summary>The surface normal at the point of impact, in world space.</summary>
    public Vector3 normal { get; set; }

    /// <summary>The distance from the ray's origin to the point of impact.</summary>
    public float distance { get; set; }

    /// <summary>The transform of the collider that was hit.</summary>
    public readonly Transform? transform => collider?.transform;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
