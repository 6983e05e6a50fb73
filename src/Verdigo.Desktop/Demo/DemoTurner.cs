using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>Turns its object about Y by a fixed number of degrees every physics step (a static, turning wall).</summary>
internal sealed class DemoTurner : Component
{
    public float degreesPerStep { get; set; } = 2f;

    protected override void FixedUpdate() => transform.Rotate(new Vector3(0, degreesPerStep, 0));
}
