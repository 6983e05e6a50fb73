using System.Numerics;

namespace Verdigo.Engine;

/// <summary>One recorded point of a <see cref="TrailRenderer"/>: a world position and the game time it was taken.</summary>
public readonly record struct TrailPoint(Vector3 position, double time);
