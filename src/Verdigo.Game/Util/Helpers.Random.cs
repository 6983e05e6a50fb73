using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    private const float FullTurn = 360f;

    /// <summary>
    /// The generator of <see cref="Shuffle{T}"/>, seeded from the engine's clock when the class is first used (and
    /// at a headless reset). Tests may replace it with a seeded one.
    /// </summary>
    public static System.Random rng = NewClockSeeded();

    /// <summary>A random integer at least <paramref name="minInclusive"/> and below <paramref name="maxExclusive"/>.</summary>
    /// <remarks>The engine has no generator of its own; the process's shared one stands in for it.</remarks>
    public static int Random(int minInclusive, int maxExclusive) => System.Random.Shared.Next(minInclusive, maxExclusive);

    /// <summary>A random float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included, from <see cref="rng"/>.</summary>
    public static float Random(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * (float)(rng.Next(int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>Three independent angles in degrees from 0 to 360, for x, y and z.</summary>
    public static Vector3 RandomEulerRotation
    {
        get
        {
            var r = System.Random.Shared;
            return new Vector3(r.NextSingle() * FullTurn, r.NextSingle() * FullTurn, r.NextSingle() * FullTurn);
        }
    }

    /// <summary>Shuffles a list in place with <see cref="rng"/> (Fisher-Yates, from the end).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (var n = list.Count; n > 1; n--)
        {
            var k = rng.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    private static System.Random NewClockSeeded() => new((int)Time.Clock.UtcNow.Ticks);

    private static void ResetRandom() => rng = NewClockSeeded();
}
