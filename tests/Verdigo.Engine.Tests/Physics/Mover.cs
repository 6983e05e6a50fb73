using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

// The engine's clock, not the tests' Time namespace.
using Time = Verdigo.Engine.Time;

/// <summary>Drives its rigid body at a velocity every fixed step: kinematic moves, or the dynamic velocity.</summary>
public sealed class Mover : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>Degrees about Y added every fixed step.</summary>
    public float TurnPerStep { get; set; }

    /// <summary>Move by setting the transform instead of by the rigid body's moves.</summary>
    public bool ByTransform { get; set; }

    public int StepCount { get; private set; }

    public Action<int>? OnStep { get; set; }

    protected override void FixedUpdate()
    {
        StepCount++;
        OnStep?.Invoke(StepCount);
        var rb = GetComponent<Rigidbody>()!;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnPerStep * MathF.PI / 180f);
        if (ByTransform)
        {
            transform.position += Velocity * Time.fixedDeltaTime;
            transform.rotation = turn * transform.rotation;
        }
        else if (rb.isKinematic)
        {
            rb.MovePosition(rb.position + Velocity * Time.fixedDeltaTime);
            if (TurnPerStep != 0) rb.MoveRotation(turn * rb.rotation);
        }
        else
        {
            rb.velocity = Velocity;
        }
    }
}
