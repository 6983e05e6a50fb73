using Jitter2;

namespace Verdigo.Engine;

/// <summary>
/// The one Jitter2 world and the bookkeeping between it and the scene: which colliders and bodies are in
/// it, their synchronisation with the transforms around each step, and the trigger contacts after it.
/// Colliders and bodies join lazily (at the next step or query), so that an object tree is whole, and its
/// bodies known, before its shapes are built.
/// </summary>
internal static partial class PhysicsWorld
{
    private static readonly List<Collider> _Pending = new();
    private static readonly List<Collider> _Statics = new();
    private static readonly List<Rigidbody> _Bodies = new();
    private static readonly List<Collider> _Scratch = new();
    private static readonly Comparison<Rigidbody> _ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly HashSet<string> _ReportedFaults = new(StringComparer.Ordinal);
    private static World _world = CreateWorld();
    private static bool _bodiesUnsorted;

    /// <summary>
    /// How far from the origin any part of a collider may reach, in world units. Beyond it (or with a size that
    /// is not a finite number) the broad phase cannot hold the shape and every step would fail on it.
    /// </summary>
    public const float MaxReach = 1e6f;

    public static World World => _world;

    /// <summary>Bodies in the world, parents before children.</summary>
    public static List<Rigidbody> Bodies => _Bodies;

    public static int StaticCount => _Statics.Count;

    /// <summary>Steps taken since the process started (benchmarks and tests wait on it).</summary>
    [KeptAcrossResets("a counter that only grows")]
    public static long StepCount { get; private set; }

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
        _ReportedFaults.Clear();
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
        StepCount++;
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
            // Logged once: a fault that recurs every step would otherwise flood the log 50 times a second.
            if (_ReportedFaults.Add(e.GetType().Name + ": " + e.Message)) Log.Exception(e);
        }
        TriggerContacts.Dispatch();
    }
}
