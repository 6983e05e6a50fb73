using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>The step plumbing of a rigid body: its Jitter2 body, and what happens before and after each physics step.</summary>
public sealed partial class Rigidbody
{
    internal Jitter2.Dynamics.RigidBody? Body { get; private set; }

    /// <summary>The colliders whose shapes this body holds.</summary>
    internal List<Collider> Colliders { get; } = new();

    /// <summary>Shapes changed: mass and inertia are recomputed at the next flush.</summary>
    internal bool MassStale { get; set; }

    /// <summary>Depth in the hierarchy: parents move before children.</summary>
    internal int Depth { get; private set; }

    /// <summary>World pose as last synchronised with the transform.</summary>
    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    /// <summary>Pose at the start of the latest step, for swept contacts.</summary>
    internal Vector3 PreviousPosition { get; private set; }

    internal Quaternion PreviousRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The latest step moved the body continuously from its previous pose (not a jump).</summary>
    internal bool Swept { get; private set; }

    internal Vector3 LinearMotion { get; private set; }

    internal Vector3 AngularMotion { get; private set; }

    private Vector3 _target;
    private Quaternion _targetRotation = Quaternion.Identity;

    protected override void OnEnable() => PhysicsWorld.Register(this);

    protected override void OnDisable() => PhysicsWorld.Unregister(this);

    internal void CreateBody(Jitter2.World world)
    {
        var b = world.CreateRigidBody();
        b.Tag = this;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.Restitution = _bounciness;
        var t = transform;
        b.Position = PhysicsMath.ToJ(t.position);
        b.Orientation = PhysicsMath.ToJ(t.rotation);
        Body = b;
        ApplyDamping();
        if (!_isKinematic)
        {
            b.Velocity = PhysicsMath.ToJ(_velocity);
            b.AngularVelocity = PhysicsMath.ToJ(_angularVelocity);
        }
        SyncedPosition = PreviousPosition = t.position;
        SyncedRotation = PreviousRotation = t.rotation;
        Swept = false;
        Depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) Depth++;
    }

    internal void DestroyBody(Jitter2.World world)
    {
        if (Body is null) return;
        if (!_isKinematic)
        {
            _velocity = PhysicsMath.ToN(Body.Velocity);
            _angularVelocity = PhysicsMath.ToN(Body.AngularVelocity);
        }
        world.Remove(Body);
        Body = null;
        Colliders.Clear();
    }

    internal void UpdateMass()
    {
        if (Body is null || Body.Shapes.Count == 0) return;
        Body.SetMassInertia(_mass);
    }

    /// <summary>Writes a pending kinematic move into the transform, so that child bodies see where it goes.</summary>
    internal void ApplyMoveToTransform()
    {
        if (_movePosition is null && _moveRotation is null) return;
        var t = transform;
        t.SetPositionAndRotation(_movePosition ?? t.position, _moveRotation ?? t.rotation);
        _movePosition = null;
        _moveRotation = null;
    }

    /// <summary>Before a step: takes the transform's pose (a kinematic target, or a jump for a dynamic body) and pending forces.</summary>
    internal void BeforeStep(float dt)
    {
        var b = Body!;
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        var moved = pos != SyncedPosition || rot != SyncedRotation;
        PreviousPosition = SyncedPosition;
        PreviousRotation = SyncedRotation;

        if (_isKinematic)
        {
            if (!moved && (_velocity != Vector3.Zero || _angularVelocity != Vector3.Zero))
            {
                pos = SyncedPosition + _velocity * dt;
                rot = PhysicsMath.Integrate(SyncedRotation, _angularVelocity, dt);
                moved = true;
                // Written now, as a move is, so that child bodies (stepped after their parents) go along.
                t.SetPositionAndRotation(pos, rot);
            }
            _target = pos;
            _targetRotation = rot;
            var distance = Vector3.Distance(pos, SyncedPosition);
            if (distance > Physics.jumpDistance)
            {
                // Too far for one step: a jump, touching nothing on the way.
                b.Position = PhysicsMath.ToJ(pos);
                b.Orientation = PhysicsMath.ToJ(rot);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                PreviousPosition = pos;
                PreviousRotation = rot;
                Swept = false;
                return;
            }
            LinearMotion = (pos - SyncedPosition) / dt;
            AngularMotion = PhysicsMath.AngularVelocity(SyncedRotation, rot, dt);
            b.Velocity = PhysicsMath.ToJ(LinearMotion);
            b.AngularVelocity = PhysicsMath.ToJ(AngularMotion);
            if (moved) b.SetActivationState(true);
            Swept = moved;
            return;
        }

        if (moved)
        {
            b.Position = PhysicsMath.ToJ(pos);
            b.Orientation = PhysicsMath.ToJ(rot);
            PreviousPosition = pos;
            PreviousRotation = rot;
        }
        if (_pendingVelocity != Vector3.Zero || _pendingAngular != Vector3.Zero)
        {
            b.Velocity += PhysicsMath.ToJ(_pendingVelocity);
            b.AngularVelocity += PhysicsMath.ToJ(_pendingAngular);
            b.SetActivationState(true);
            _pendingVelocity = Vector3.Zero;
            _pendingAngular = Vector3.Zero;
        }
    }

    /// <summary>After a step: a kinematic body lands exactly on its target; a dynamic body writes its pose to the transform.</summary>
    internal void AfterStep(float dt)
    {
        var b = Body!;
        var t = transform;
        if (_isKinematic)
        {
            b.Position = PhysicsMath.ToJ(_target);
            b.Orientation = PhysicsMath.ToJ(_targetRotation);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if (t.position != _target || t.rotation != _targetRotation) t.SetPositionAndRotation(_target, _targetRotation);
        }
        else
        {
            var pos = PhysicsMath.ToN(b.Position);
            var rot = PhysicsMath.ToN(b.Orientation);
            Swept = b.IsActive;
            LinearMotion = (pos - PreviousPosition) / dt;
            AngularMotion = PhysicsMath.AngularVelocity(PreviousRotation, rot, dt);
            if (b.IsActive) t.SetPositionAndRotation(pos, rot);
        }
        SyncedPosition = t.position;
        SyncedRotation = t.rotation;
    }

    private void Teleport(Vector3 pos, Quaternion rot)
    {
        var t = transform;
        t.SetPositionAndRotation(pos, rot);
        _movePosition = null;
        _moveRotation = null;
        if (Body is null) return;
        Body.Position = PhysicsMath.ToJ(pos);
        Body.Orientation = PhysicsMath.ToJ(rot);
        SyncedPosition = PreviousPosition = t.position;
        SyncedRotation = PreviousRotation = t.rotation;
        Swept = false;
    }

    private void ApplyDamping()
    {
        if (Body is null) return;
        Body.Damping = (MathF.Min(1f, _drag * Time.FixedStep), MathF.Min(1f, _angularDrag * Time.FixedStep));
    }

    /// <summary>Applies the world-space inverse inertia, from the body-space one (the world one is refreshed only inside a step).</summary>
    private Vector3 InverseInertia(Vector3 v)
    {
        PhysicsWorld.Flush();
        if (Body is null) return v / _mass;
        var rot = PhysicsMath.ToN(Body.Orientation);
        var local = PhysicsMath.ToJ(Vector3.Transform(v, Quaternion.Inverse(rot)));
        var turned = PhysicsMath.ToN(JVector.Transform(local, Body.InverseInertia));
        return Vector3.Transform(turned, rot);
    }
}
