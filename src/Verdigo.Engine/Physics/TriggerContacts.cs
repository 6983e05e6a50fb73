using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>
/// Trigger contacts, found on Jitter2's own machinery because Jitter2 reports contacts only for pairs with
/// a dynamic body. After each step, every shape of a rigid body (kinematic or dynamic) asks the broad-phase
/// tree for what lies around it and tests each candidate exactly; a pair with at least one trigger that
/// overlaps now, or met during the step's motion, is in contact. Static colliders meet each other never.
/// A pair that starts raises <c>OnTriggerEnter(other)</c> once, on the objects of both colliders (and on a
/// collider's rigid-body object when that is another object); a pair that ends raises <c>OnTriggerExit</c>.
/// A collider that leaves the world (disabled or destroyed) drops its pairs without an exit.
/// </summary>
internal static class TriggerContacts
{
    // Beyond this many samples along one step's motion the check gives up on finer detail.
    private const int MaxSamples = 64;

    private static readonly List<IDynamicTreeProxy> _Hits = new();
    private static readonly List<ContactEvent> _Events = new();
    private static readonly List<Pair> _Dropped = new();
    private static HashSet<Pair> _pairs = new(PairComparer.Instance);
    private static HashSet<Pair> _next = new(PairComparer.Instance);

    /// <summary>Pairs in contact after the latest step.</summary>
    public static int PairCount => _pairs.Count;

    [StaticReset]
    public static void Reset()
    {
        _pairs.Clear();
        _next.Clear();
        _Events.Clear();
        _Hits.Clear();
    }

    /// <summary>Drops every pair of a collider that leaves the world.</summary>
    public static void Forget(Collider c)
    {
        if (_pairs.Count == 0) return;
        foreach (var p in _pairs)
        {
            if (p.A == c || p.B == c) _Dropped.Add(p);
        }
        foreach (var p in _Dropped) _pairs.Remove(p);
        _Dropped.Clear();
    }

    /// <summary>Finds this step's pairs and queues enter and exit events against the last step's.</summary>
    public static void Detect(float dt)
    {
        _next.Clear();
        var tree = PhysicsWorld.World.DynamicTree;
        foreach (var rb in PhysicsWorld.Bodies)
        {
            var body = rb.Body!;
            var pos = body.Position;
            var ori = body.Orientation;
            var prevPos = PhysicsMath.ToJ(rb.PreviousPosition);
            var prevOri = PhysicsMath.ToJ(rb.PreviousRotation);
            var travel = rb.Swept ? Vector3.Distance(rb.PreviousPosition, PhysicsMath.ToN(pos)) : 0f;
            var turn = rb.Swept ? PhysicsMath.Angle(rb.PreviousRotation, PhysicsMath.ToN(ori)) : 0f;
            foreach (var c in rb.Colliders)
            {
                var sa = c.Shape!;
                var reach = travel + sa.Extent * turn;
                // A step shorter than half the shape's own thickness cannot pass through anything.
                var sweep = reach > sa.Thinnest * 0.5f;
                sa.CalculateBoundingBox(ori, pos, out var box);
                if (sweep)
                {
                    sa.CalculateBoundingBox(prevOri, prevPos, out var before);
                    JBoundingBox.CreateMerged(box, before, out box);
                    var bulge = new JVector(sa.Extent * turn * 0.5f);
                    box = new JBoundingBox(box.Min - bulge, box.Max + bulge);
                }
                _Hits.Clear();
                tree.Query(_Hits, box);
                foreach (var proxy in _Hits)
                {
                    if (proxy is not ColliderShape sb || sb == sa) continue;
                    var other = sb.Collider;
                    if (!c.isTrigger && !other.isTrigger) continue;
                    if (other.Owner == rb || !other.Registered) continue;
                    var pair = Pair.Of(c, other);
                    if (_next.Contains(pair)) continue;
                    var bodyB = sb.RigidBody;
                    var posB = bodyB.Position;
                    var oriB = bodyB.Orientation;
                    if (NarrowPhase.Overlap(sa, sb, ori, oriB, pos, posB)
                        || (sweep && MetOnTheWay(rb, sa, sb, prevPos, prevOri, reach, dt)))
                    {
                        _next.Add(pair);
                    }
                }
            }
        }
        _Hits.Clear();

        foreach (var p in _next)
        {
            if (!_pairs.Contains(p)) _Events.Add(new ContactEvent(p.A, p.B, true));
        }
        foreach (var p in _pairs)
        {
            if (!_next.Contains(p)) _Events.Add(new ContactEvent(p.A, p.B, false));
        }
        (_pairs, _next) = (_next, _pairs);
    }

    /// <summary>Raises the queued events; a hook may destroy or disable anything, so each event checks both sides first.</summary>
    public static void Dispatch()
    {
        if (_Events.Count == 0) return;
        for (var i = 0; i < _Events.Count; i++)
        {
            var e = _Events[i];
            if (Gone(e.A) || Gone(e.B)) continue;
            Send(e.A, e.B, e.Enter);
            if (Gone(e.A) || Gone(e.B)) continue;
            Send(e.B, e.A, e.Enter);
        }
        _Events.Clear();
    }

    /// <summary>Whether the shape's motion over the step, from its previous pose, met the other shape.</summary>
    private static bool MetOnTheWay(Rigidbody rb, ColliderShape sa, ColliderShape sb, JVector prevPos, JQuaternion prevOri, float reach, float dt)
    {
        var otherRb = sb.Collider.Owner;
        var otherMoves = otherRb is { Swept: true };
        var bodyB = sb.RigidBody;
        var posB = otherMoves ? PhysicsMath.ToJ(otherRb!.PreviousPosition) : bodyB.Position;
        var oriB = otherMoves ? PhysicsMath.ToJ(otherRb!.PreviousRotation) : bodyB.Orientation;
        var vA = PhysicsMath.ToJ(rb.LinearMotion);
        var wA = PhysicsMath.ToJ(rb.AngularMotion);
        var vB = otherMoves ? PhysicsMath.ToJ(otherRb!.LinearMotion) : JVector.Zero;
        var wB = otherMoves ? PhysicsMath.ToJ(otherRb!.AngularMotion) : JVector.Zero;
        var extentA = sa.Extent;
        var extentB = sb.Extent;
        var status = NarrowPhase.Sweep(sa, sb, prevOri, oriB, prevPos, posB, vA, vB, wA, wB, extentA, extentB, dt,
            out _, out _, out _, out var lambda);
        if (status == NarrowPhase.SweepStatus.Hit) return lambda <= dt;
        if (status == NarrowPhase.SweepStatus.Miss) return false;

        // The sweep could not decide: sample the motion finely enough that nothing thinner slips between samples.
        var spacing = MathF.Max(sa.Thinnest * 0.5f, 1e-3f);
        var n = Math.Clamp((int)MathF.Ceiling(reach / spacing), 2, MaxSamples);
        var endA = rb.Body!.Position;
        var endOriA = PhysicsMath.ToN(rb.Body.Orientation);
        var endB = bodyB.Position;
        var endOriB = PhysicsMath.ToN(bodyB.Orientation);
        for (var i = 1; i < n; i++)
        {
            var f = (float)i / n;
            var pa = PhysicsMath.ToJ(Vector3.Lerp(PhysicsMath.ToN(prevPos), PhysicsMath.ToN(endA), f));
            var oa = PhysicsMath.ToJ(Quaternion.Slerp(PhysicsMath.ToN(prevOri), endOriA, f));
            var pb = PhysicsMath.ToJ(Vector3.Lerp(PhysicsMath.ToN(posB), PhysicsMath.ToN(endB), f));
            var ob = PhysicsMath.ToJ(Quaternion.Slerp(PhysicsMath.ToN(oriB), endOriB, f));
            if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) return true;
        }
        return false;
    }

    private static bool Gone(Collider c)
    {
        if (!c.Registered || c.IsDestroyed || c.DestroyPending) return true;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.DestroyPending) return true;
        }
        return false;
    }

    private static void Send(Collider self, Collider other, bool enter)
    {
        SendTo(self.sceneObject, other, enter);
        var rb = self.Owner;
        if (rb is not null && rb.sceneObject != self.sceneObject) SendTo(rb.sceneObject, other, enter);
    }

    private static void SendTo(SceneObject obj, Collider other, bool enter)
    {
        var list = obj.Components;
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.Awoken || !comp.isActiveAndEnabled) continue;
            try
            {
                if (enter) comp.InvokeOnTriggerEnter(other);
                else comp.InvokeOnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Two colliders in contact, the one with the lower id first.</summary>
    private readonly record struct Pair(Collider A, Collider B)
    {
        public static Pair Of(Collider x, Collider y) => x.Id < y.Id ? new Pair(x, y) : new Pair(y, x);
    }

    private sealed class PairComparer : IEqualityComparer<Pair>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals(Pair x, Pair y) => x.A == y.A && x.B == y.B;

        public int GetHashCode(Pair p) => unchecked(p.A.Id * 486187739 + p.B.Id);
    }

    private readonly record struct ContactEvent(Collider A, Collider B, bool Enter);
}
