namespace Verdigo.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (mass counts).</summary>
    Force = 0,

    /// <summary>An impulse, changing the velocity at once (mass counts).</summary>
    Impulse = 1,

    /// <summary>A change of velocity, at once (mass ignored).</summary>
    VelocityChange = 2,

    /// <summary>An acceleration, acting over the next physics step (mass ignored).</summary>
    Acceleration = 5,
}
