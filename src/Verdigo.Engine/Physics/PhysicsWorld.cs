using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>
/// The one Jitter2 world and the bookkeeping between it and the scene: which colliders and bodies are in
/// it, their synchronisation with the transforms around each step, and the trigger contacts after it.
/// Colliders and bodies join lazily (at the next step or query), so that an object tree is whole, and its
/// bodies known, before its shapes are built.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> _Pending = new();
    private static readonly List<Collider> _Statics = new();
    private static readonly List<Rigidbody> _Bodies = new();
    private static readonly List<Collider> _Scratch = new();
    private static readonly Comparison<Rigidbody> _ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static World _world = CreateWorld();
    private static bool _bodiesUnsorted;

    public static World World => _world;

    /// <summary>Bodies in the world, parents before children.</summary>
    public static List<Rigidbody> Bodies => _Bodies;

    public static int StaticCount => _Statics.Count;

    private static World CreateWorld()
    {
        var w = new World
        {
            Gravity = PhysicsMath.ToJ(Physics.DefaultGravity),
            SubstepCount = 2,
            BroadPhaseFilter = new TriggerFilter(),
        };
        return w;
    }

    /// <summary>Forgets every body and collider and starts an empty world.</summary>
    [StaticReset]
    public static void Reset()
    {
        _world.Dispose();
        _world = CreateWorld();
        _Pending.Clear();
        _Statics.Clear();
        _Bodies.Clear();
        _bodiesUnsorted = false;
    }

    public static void Register(Collider c)
    {
        c.Registered = true;
        Queue(c);
    }

    public static void Unregister(Collider c)
    {
        c.Registered = false;
        Detach(c);
        TriggerContacts.Forget(c);
    }

    public static void Register(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        rb.CreateBody(_world);
        _Bodies.Add(rb);
        _bodiesUnsorted = true;
        // Colliders below now may belong to this body rather than to the world or an outer body.
        foreach (var c in rb.sceneObject.GetComponentsInChildren<Collider>()) Queue(c);
    }

    public static void Unregister(Rigidbody rb)
    {
        if (rb.Body is null) return;
        _Scratch.Clear();
        _Scratch.AddRange(rb.Colliders);
        foreach (var c in _Scratch)
        {
            Detach(c);
            Queue(c);
        }
        _Scratch.Clear();
        rb.DestroyBody(_world);
        _Bodies.Remove(rb);
    }

    /// <summary>Rebuilds a collider's shape at the next flush.</summary>
    public static void Queue(Collider c)
    {
        if (c.Pending || !c.Registered) return;
        c.Pending = true;
        _Pending.Add(c);
    }

    /// <summary>Builds the shapes of colliders that joined or changed since the last flush.</summary>
    public static void Flush()
    {
        if (_Pending.Count == 0) return;
        for (var i = 0; i < _Pending.Count; i++)
        {
            var c = _Pending[i];
            c.Pending = false;
            if (!c.Registered || c.IsDestroyed) continue;
            Detach(c);
            Attach(c);
        }
        _Pending.Clear();
        foreach (var rb in _Bodies)
        {
            if (rb.MassStale)
            {
                rb.MassStale = false;
                rb.UpdateMass();
            }
        }
    }

    /// <summary>One physics step: bodies and moved static colliders take their transforms, Jitter2 steps, dynamic bodies write back, then trigger contacts.</summary>
    public static void Step(float dt)
    {
        try
        {
            Flush();
            if (_bodiesUnsorted)
            {
                _Bodies.Sort(_ByDepth);
                _bodiesUnsorted = false;
            }
            foreach (var rb in _Bodies)
            {
                if (rb.isKinematic) rb.ApplyMoveToTransform();
            }
            foreach (var rb in _Bodies)
            {
                if (!rb.isKinematic) rb.ApplyMoveToTransform();
                SyncBodyShapes(rb);
                rb.BeforeStep(dt);
            }
            SyncStatics();
            Flush();

            _world.Step(dt, false);

            foreach (var rb in _Bodies) rb.AfterStep(dt);
            foreach (var rb in _Bodies)
            {
                foreach (var c in rb.Colliders)
                {
                    var s = c.Shape!;
                    s.UpdateWorldBoundingBox();
                    _world.DynamicTree.Update(s);
                }
            }
            TriggerContacts.Detect(dt);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        TriggerContacts.Dispatch();
    }

    /// <summary>Places moved or turned static colliders where their transforms are now.</summary>
    public static void SyncStatics()
    {
        for (var i = 0; i < _Statics.Count; i++)
        {
            var c = _Statics[i];
            var t = c.transform;
            var m = t.localToWorldMatrix;
            var was = c.SyncedMatrix;
            if (m == was) continue;
            c.SyncedMatrix = m;
            if (t.lossyScale != c.BuiltScale)
            {
                Queue(c);
                continue;
            }
            // Each setter refits the shape in the tree: a rotator that only turns pays for one.
            var body = c.StaticBody!;
            if (m.Translation != was.Translation) body.Position = PhysicsMath.ToJ(m.Translation);
            var rot = t.rotation;
            if (rot != PhysicsMath.ToN(body.Orientation)) body.Orientation = PhysicsMath.ToJ(rot);
        }
    }

    /// <summary>Follows colliders on child objects that moved relative to their body, and scale changes.</summary>
    private static void SyncBodyShapes(Rigidbody rb)
    {
        var bodyT = rb.transform;
        foreach (var c in rb.Colliders)
        {
            var t = c.transform;
            if (t.lossyScale != c.BuiltScale)
            {
                Queue(c);
                continue;
            }
            if (t == bodyT) continue;
            Relative(c, bodyT.position, bodyT.rotation, out var translation, out var turn);
            var s = c.Shape!;
            if (PhysicsMath.Near(PhysicsMath.ToN(s.Translation), translation, 1e-5f) && PhysicsMath.Near(c.ShapeTurn, turn, 1e-7f)) continue;
            s.Translation = PhysicsMath.ToJ(translation);
            s.Transformation = JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(turn));
            c.ShapeTurn = turn;
            rb.MassStale = true;
        }
    }

    private static void Attach(Collider c)
    {
        var t = c.transform;
        var owner = FindOwner(c);
        var scale = t.lossyScale;
        var primitive = c.CreatePrimitive(scale, out var turn, out var radius, out var thinnest);
        c.PrimitiveTurn = turn;
        Vector3 translation;
        Quaternion shapeTurn;
        if (owner is null)
        {
            translation = c.center * scale;
            shapeTurn = turn;
        }
        else
        {
            Relative(c, owner.transform.position, owner.transform.rotation, out translation, out shapeTurn);
        }
        var shape = new ColliderShape(c, primitive, PhysicsMath.ToJ(translation), JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(shapeTurn)), radius, thinnest);
        c.Shape = shape;
        c.BuiltScale = scale;
        c.ShapeTurn = shapeTurn;
        c.Owner = owner;
        if (owner is not null)
        {
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassStale = true;
            return;
        }
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        var m = t.localToWorldMatrix;
        body.Position = PhysicsMath.ToJ(m.Translation);
        body.Orientation = PhysicsMath.ToJ(t.rotation);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.StaticBody = body;
        c.SyncedMatrix = m;
        c.StaticIndex = _Statics.Count;
        _Statics.Add(c);
    }

    private static void Detach(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        c.Shape = null;
        var owner = c.Owner;
        c.Owner = null;
        if (owner is not null)
        {
            if (owner.Body is not null)
            {
                owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                owner.MassStale = true;
            }
            owner.Colliders.Remove(c);
            return;
        }
        if (c.StaticBody is not null) _world.Remove(c.StaticBody);
        c.StaticBody = null;
        var i = c.StaticIndex;
        var last = _Statics.Count - 1;
        if (i >= 0 && i <= last && _Statics[i] == c)
        {
            _Statics[i] = _Statics[last];
            _Statics[i].StaticIndex = i;
            _Statics.RemoveAt(last);
        }
        c.StaticIndex = -1;
    }

    /// <summary>The shape's placement in the body's space: its centre point and its object's turn.</summary>
    private static void Relative(Collider c, Vector3 bodyPosition, Quaternion bodyRotation, out Vector3 translation, out Quaternion turn)
    {
        var t = c.transform;
        var inv = Quaternion.Inverse(bodyRotation);
        translation = Vector3.Transform(t.TransformPoint(c.center) - bodyPosition, inv);
        turn = Quaternion.Normalize(inv * t.rotation * c.PrimitiveTurn);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            foreach (var comp in t.sceneObject.Components)
            {
                if (comp is Rigidbody { Body: not null } rb && !rb.IsDestroyed) return rb;
            }
        }
        return null;
    }
}
