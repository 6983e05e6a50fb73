using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

/// <summary>Turns its object about Y by a fixed angle every fixed step, as an obstacle's rotator does.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerStep { get; set; }

    protected override void FixedUpdate() => transform.localEulerAngles += new Vector3(0, DegreesPerStep, 0);
}
