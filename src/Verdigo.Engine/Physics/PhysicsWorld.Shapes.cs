using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>The shapes of the world: colliders attached to their bodies or standing static, and kept where their transforms are.</summary>
internal static partial class PhysicsWorld
{
    // A moving static collider is filed in the tree under its box grown by this many steps of its latest motion,
    // so that a turning or sliding obstacle is refiled every few steps rather than on every one.
    private const float FiledSteps = 16f;

    // The least and the most a filed box grows: the most is also bounded by the shape's own size, so that a
    // jump (an editor drag, a restart) does not leave a huge box behind.
    private const float MinMargin = 0.05f;
    private const float MaxMargin = 2f;

    /// <summary>
    /// Places moved or turned static colliders where their transforms are now. The body's pose is written
    /// directly and the tree is touched only when the shape leaves the box it is filed under; a body that
    /// touches others (contacts or constraints of dynamic bodies) takes Jitter2's full move, which wakes them.
    /// </summary>
    public static void SyncStatics()
    {
        var tree = _world.DynamicTree;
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
            var body = c.StaticBody!;
            var shape = c.Shape!;
            if (body.Contacts.Count > 0 || body.Constraints.Count > 0)
            {
                // Each setter refits the shape in the tree: a rotator that only turns pays for one.
                if (m.Translation != was.Translation) body.Position = PhysicsMath.ToJ(m.Translation);
                var rot = t.rotation;
                if (rot != PhysicsMath.ToN(body.Orientation)) body.Orientation = PhysicsMath.ToJ(rot);
                shape.Filed();
                continue;
            }
            var before = shape.WorldBoundingBox;
            ref var data = ref body.Data;
            data.Position = PhysicsMath.ToJ(m.Translation);
            data.Orientation = PhysicsMath.ToJ(t.rotation);
            shape.UpdateWorldBoundingBox();
            var now = shape.WorldBoundingBox;
            if (shape.FiledBox.Contains(now) == Jitter2.LinearMath.JBoundingBox.ContainmentType.Contains) continue;
            var motion = JVectorMaxAbs(now.Min - before.Min, now.Max - before.Max);
            var size = now.Max - now.Min;
            var cap = MathF.Min(MaxMargin, MathF.Max(MinMargin, 0.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z))));
            shape.Refile(tree, Math.Clamp(motion * FiledSteps, MinMargin, cap));
        }
    }

    private static float JVectorMaxAbs(in JVector a, in JVector b) =>
        MathF.Max(MathF.Max(MathF.Max(MathF.Abs(a.X), MathF.Abs(a.Y)), MathF.Abs(a.Z)), MathF.Max(MathF.Max(MathF.Abs(b.X), MathF.Abs(b.Y)), MathF.Abs(b.Z)));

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
        if (!Sound(c.bounds))
        {
            Log.Warning("The collider of " + c.sceneObject.name + " is left out of the physics: its size or place is not a finite number or reaches beyond "
                + MaxReach.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " units");
            return;
        }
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
        shape.Filed();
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

    private static bool Sound(Bounds b)
    {
        var far = Vector3.Abs(b.center) + b.extents;
        return float.IsFinite(far.X) && float.IsFinite(far.Y) && float.IsFinite(far.Z)
            && far.X <= MaxReach && far.Y <= MaxReach && far.Z <= MaxReach;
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
