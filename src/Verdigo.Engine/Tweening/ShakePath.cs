using System.Numerics;

namespace Verdigo.Engine;

/// <summary>Builds the points of shakes and punches.</summary>
internal static class ShakePath
{
    /// <summary>How many points a path gets: about <paramref name="vibrato"/> a second, at least one.</summary>
    public static int PointCount(float duration, int vibrato) => Math.Max(1, (int)MathF.Round(vibrato * duration));

    /// <summary>
    /// Shake points: each one turns away from the opposite of the last by up to <paramref name="randomness"/>
    /// degrees, is scaled per axis by <paramref name="strength"/> (so it never leaves the strength's box, or its
    /// sphere for an equal strength), and with <paramref name="fadeOut"/> shrinks toward the end. Axes of zero
    /// strength are left out of the directions, so a flat strength shakes in its plane at full size.
    /// </summary>
    public static void Shake(Vector3[] path, Random random, Vector3 strength, float randomness, bool fadeOut)
    {
        var count = path.Length;
        var mask = new Vector3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        if (mask == Vector3.Zero)
        {
            Array.Clear(path);
            return;
        }
        var spread = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        var dir = Masked(RandomVectors.OnSphere(random), mask, random);
        for (var i = 0; i < count; i++)
        {
            if (i > 0) dir = Masked(RandomVectors.InCone(random, -dir, spread), mask, random);
            var size = fadeOut ? (float)(count - i) / count : 1f;
            path[i] = dir * strength * size;
        }
    }

    /// <summary>Punch points: alternately along the punch and back by <paramref name="elasticity"/> of it, dying away.</summary>
    public static void Punch(Vector3[] path, Vector3 punch, float elasticity)
    {
        var count = path.Length;
        var back = Math.Clamp(elasticity, 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            var size = (float)(count - i) / count;
            path[i] = punch * size * (i % 2 == 0 ? 1f : -back);
        }
    }

    private static Vector3 Masked(Vector3 dir, Vector3 mask, Random random)
    {
        var d = dir * mask;
        if (d.LengthSquared() > 1e-6f) return Vector3.Normalize(d);
        // The direction fell on the zero-strength axes: take any direction in the shaken ones.
        for (var tries = 0; tries < 8; tries++)
        {
            d = RandomVectors.OnSphere(random) * mask;
            if (d.LengthSquared() > 1e-6f) return Vector3.Normalize(d);
        }
        return Vector3.Normalize(mask);
    }
}
