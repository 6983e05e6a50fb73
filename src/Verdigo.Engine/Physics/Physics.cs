using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>
/// The physics world's settings and queries. The world steps every 0.02 s of game time, after FixedUpdate,
/// with gravity (0, −9.81, 0) and two substeps. Rays hit trigger colliders too unless
/// <see cref="queriesHitTriggers"/> is off. Layers are <see cref="SceneObject.layer"/> 0..31; a layer mask
/// has bit n set for layer n, and −1 means every layer.
/// <para>Trigger contacts: a pair of colliders with at least one trigger and at least one rigid body (kinematic
/// or dynamic) is in contact while the shapes overlap, or when one met the other during the step's motion (so a
/// fast, thin trigger does not skip a thin wall). When a contact starts, <c>OnTriggerEnter(other)</c> goes once to
/// the components of both colliders' objects, and to each collider's rigid-body object when that is another one;
/// <c>OnTriggerExit(other)</c> likewise when it ends. Two static colliders never touch. A collider that is
/// disabled or destroyed leaves its contacts without an exit; enabled again, it can enter again.</para>
/// </summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask that ray casts use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = -1;

    internal static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    // Read by the ray filters, which must not allocate a closure per cast.
    private static int _castMask;
    private static bool _castTriggers;
    private static readonly DynamicTree.RayCastFilterPre _Pre = Accepts;
    private static readonly DynamicTree.RayCastFilterPost _CollectAll = CollectAll;
    private static readonly List<RaycastHit> _AllHits = new();
    private static JVector _castOrigin;
    private static JVector _castDirection;
    private static float _castMax;

    private static readonly Comparison<RaycastHit> _ByDistance = static (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>Acceleration of every dynamic body that uses gravity.</summary>
    public static Vector3 gravity
    {
        get => PhysicsMath.ToN(PhysicsWorld.World.Gravity);
        set => PhysicsWorld.World.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>Whether ray casts hit trigger colliders (true by default).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>
    /// A kinematic body that moves farther than this in one step jumps there: nothing on the way is touched.
    /// A move back to the start line is such a jump; running at any playable speed is not.
    /// </summary>
    public static float jumpDistance { get; set; } = 2f;

    /// <summary>The nearest hit of a ray, up to <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    /// <summary>The nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> (need not be unit length).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, layerMask)) return false;
        if (!PhysicsWorld.World.DynamicTree.RayCast(_castOrigin, _castDirection, _castMax, _Pre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        hit = MakeHit(shape, normal, lambda);
        return true;
    }

    /// <summary>Whether a ray meets anything, up to <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every hit of a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);

    /// <summary>Every hit of a ray from <paramref name="origin"/> along <paramref name="direction"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var n = RaycastAll(origin, direction, _AllHits, maxDistance, layerMask);
        var result = n == 0 ? [] : _AllHits.ToArray();
        _AllHits.Clear();
        return result;
    }

    /// <summary>Every hit of a ray, nearest first, into a list the caller keeps (cleared first); returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        if (!Prepare(origin, direction, maxDistance, layerMask)) return 0;
        _collecting = results;
        try
        {
            PhysicsWorld.World.DynamicTree.RayCast(_castOrigin, _castDirection, _castMax, _Pre, _CollectAll, out _, out _, out _);
        }
        finally
        {
            _collecting = null;
        }
        results.Sort(_ByDistance);
        return results.Count;
    }

    /// <summary>Rebuilds the broad-phase tree for fast queries; worth calling once after a level is built.</summary>
    public static void OptimizeBroadPhase()
    {
        PhysicsWorld.Flush();
        PhysicsWorld.SyncStatics();
        PhysicsWorld.Flush();
        PhysicsWorld.World.DynamicTree.Optimize(100, 1f, false);
    }

    /// <summary>Places static colliders where their transforms are now, without waiting for the next step.</summary>
    public static void SyncTransforms()
    {
        PhysicsWorld.Flush();
        PhysicsWorld.SyncStatics();
        PhysicsWorld.Flush();
    }

    [StaticReset]
    internal static void ResetSettings()
    {
        queriesHitTriggers = true;
        jumpDistance = 2f;
    }

    private static List<RaycastHit>? _collecting;

    private static bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        PhysicsWorld.Flush();
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0)) return false;
        _castOrigin = PhysicsMath.ToJ(origin);
        _castDirection = PhysicsMath.ToJ(direction / length);
        _castMax = maxDistance;
        _castMask = layerMask;
        _castTriggers = queriesHitTriggers;
        return true;
    }

    private static bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if (!_castTriggers && c.isTrigger) return false;
        return (_castMask & (1 << c.sceneObject.layer)) != 0;
    }

    private static bool CollectAll(DynamicTree.RayCastResult result)
    {
        if (result.Entity is ColliderShape s) _collecting?.Add(MakeHit(s, result.Normal, result.Lambda));
        return false;
    }

    private static RaycastHit MakeHit(ColliderShape shape, JVector normal, float lambda) => new()
    {
        collider = shape.Collider,
        point = PhysicsMath.ToN(_castOrigin + lambda * _castDirection),
        normal = PhysicsMath.ToN(normal),
        distance = lambda,
    };
}
