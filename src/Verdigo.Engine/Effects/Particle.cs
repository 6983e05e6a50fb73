using System.Numerics;

namespace Verdigo.Engine;

/// <summary>One live particle of a <see cref="ParticleBurst"/>, in world space.</summary>
public struct Particle
{
    public Vector3 position { get; internal set; }

    public Vector3 velocity { get; internal set; }

    public Quaternion rotation { get; internal set; }

    /// <summary>Edge length of the particle's square.</summary>
    public float size { get; internal set; }

    /// <summary>The particle's colour with its fade applied.</summary>
    public Color color { get; internal set; }

    /// <summary>Seconds since the particle was spawned.</summary>
    public float age { get; internal set; }

    /// <summary>Seconds the particle lives.</summary>
    public float lifetime { get; internal set; }

    internal Color baseColor { get; set; }

    internal Vector3 spinAxis { get; set; }

    /// <summary>Radians a second about <see cref="spinAxis"/>.</summary>
    internal float spinSpeed { get; set; }
}
