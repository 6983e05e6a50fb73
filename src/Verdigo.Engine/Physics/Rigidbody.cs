using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>
/// A rigid body: the colliders on its object and on descendants without a nearer body are its shapes, and
/// its Jitter2 body sits at its object's origin. A dynamic body is moved by the physics and writes its pose
/// back to its transform after every step. A kinematic body is moved by the game: by
/// <see cref="MovePosition"/> / <see cref="MoveRotation"/>, by setting its transform, or by its
/// <see cref="velocity"/>; it pushes dynamic bodies and is pushed by nothing. Moves and forces take effect at
/// the next physics step.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;

    /// <summary>Moved by the game rather than by forces. Switching either way leaves the body at rest.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            _pendingVelocity = Vector3.Zero;
            _pendingAngular = Vector3.Zero;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            if (!value) UpdateMass();
            Body.SetActivationState(true);
            Swept = false;
        }
    }

    /// <summary>Mass in kilograms (1 by default); the shapes spread it by their volume.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A mass is positive.");
            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>Falls under <see cref="Physics.gravity"/> when dynamic.</summary>
    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear damping per second (0 by default, so that a fall looks right).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular damping per second (0 by default).</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            ApplyDamping();
        }
    }

    /// <summary>
    /// Linear velocity in world units per second. A dynamic body reads the physics' velocity; a kinematic body
    /// drifts by it at every step in which it is given no other move.
    /// </summary>
    public Vector3 velocity
    {
        get => !_isKinematic && Body is not null ? PhysicsMath.ToN(Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (!_isKinematic && Body is not null)
            {
                Body.Velocity = PhysicsMath.ToJ(value);
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes (see <see cref="velocity"/>).</summary>
    public Vector3 angularVelocity
    {
        get => !_isKinematic && Body is not null ? PhysicsMath.ToN(Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (!_isKinematic && Body is not null)
            {
                Body.AngularVelocity = PhysicsMath.ToJ(value);
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// The body's world position: after a step the body and its transform agree, so this reads the transform
    /// (a pending <see cref="MovePosition"/> is not in it yet). Setting it jumps there at once, touching nothing on the way.
    /// </summary>
    public Vector3 position
    {
        get => transform.position;
        set => Teleport(value, rotation);
    }

    /// <summary>The body's world rotation (see <see cref="position"/>); setting it jumps there at once.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => Teleport(position, value);
    }

    /// <summary>False while the physics has put the body to sleep for resting.</summary>
    public bool IsSleeping() => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Moves a kinematic body to a world position at the next step, touching what lies on the way; a dynamic body jumps there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Refused(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z), "position")) return;
        _movePosition = position;
    }

    /// <summary>Turns a kinematic body to a world rotation at the next step; a dynamic body jumps to it.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        var turn = Quaternion.Normalize(rotation);
        if (Refused(float.IsFinite(turn.X) && float.IsFinite(turn.Y) && float.IsFinite(turn.Z) && float.IsFinite(turn.W), "rotation")) return;
        _moveRotation = turn;
    }

    private bool _refusedMove;

    /// <summary>A move to a pose that is not a finite number would put NaN into the solver: it is ignored, said once per body.</summary>
    private bool Refused(bool finite, string what)
    {
        if (finite) return false;
        if (!_refusedMove) Log.Warning("A move of " + sceneObject.name + " to a " + what + " that is not a finite number is ignored");
        _refusedMove = true;
        return true;
    }

    /// <summary>Pushes a dynamic body (a kinematic body ignores forces).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var invMass = 1f / _mass;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingVelocity += force * (invMass * Time.FixedStep);
                break;
            case ForceMode.Acceleration:
                _pendingVelocity += force * Time.FixedStep;
                break;
            case ForceMode.Impulse:
                velocity += force * invMass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    /// <summary>Turns a dynamic body by a torque about world axes (a kinematic body ignores it).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var withMass = mode is ForceMode.Force or ForceMode.Impulse;
        var change = withMass ? InverseInertia(torque) : torque;
        switch (mode)
        {
            case ForceMode.Force or ForceMode.Acceleration:
                _pendingAngular += change * Time.FixedStep;
                break;
            case ForceMode.Impulse or ForceMode.VelocityChange:
                angularVelocity += change;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    private float _bounciness;

    /// <summary>How much of its speed a body keeps when it bounces: 0 (no bounce, the default) to 1.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Body is not null) Body.Restitution = _bounciness;
        }
    }
}
