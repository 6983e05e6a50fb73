using System.Numerics;

namespace Verdigo.Engine;

/// <summary>Random directions for shakes and particles, from a caller's seeded source.</summary>
internal static class RandomVectors
{
    /// <summary>A uniformly random unit vector within <paramref name="halfAngle"/> radians of the unit <paramref name="axis"/>.</summary>
    public static Vector3 InCone(Random random, Vector3 axis, float halfAngle)
    {
        var cos = 1f - (float)random.NextDouble() * (1f - MathF.Cos(halfAngle));
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var turn = (float)random.NextDouble() * 2f * MathF.PI;
        var side = MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(axis, side));
        var v = Vector3.Cross(axis, u);
        return Vector3.Normalize(axis * cos + (u * MathF.Cos(turn) + v * MathF.Sin(turn)) * sin);
    }

    /// <summary>A uniformly random unit vector.</summary>
    public static Vector3 OnSphere(Random random) => InCone(random, Vector3.UnitY, MathF.PI);
}
