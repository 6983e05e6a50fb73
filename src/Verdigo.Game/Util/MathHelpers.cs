using System.Numerics;

namespace Verdigo;

/// <summary>Line segments and points in the plane.</summary>
public static partial class MathHelpers
{
    /// <summary>Whether (x, y) lies within the segment's box, bounds included; exact, without tolerance.</summary>
    public static bool IsPointOnLineSegment(LineSegment line, float x, float y)
    {
        var a = line.pointA;
        var b = line.pointB;
        return x >= MathF.Min(a.X, b.X) && x <= MathF.Max(a.X, b.X) && y >= MathF.Min(a.Y, b.Y) && y <= MathF.Max(a.Y, b.Y);
    }

    /// <summary>
    /// Where two segments cross, or null. Two vertical or two horizontal segments never cross here, even when they
    /// overlap; lines whose crossing is not within <paramref name="tolerance"/> of both (parallel ones) do not either.
    /// </summary>
    public static Vector2? FindIntersection(LineSegment lineA, LineSegment lineB, float tolerance)
    {
        var a1 = lineA.pointA;
        var a2 = lineA.pointB;
        var b1 = lineB.pointA;
        var b2 = lineB.pointB;
        var aVertical = MathF.Abs(a1.X - a2.X) < tolerance;
        var bVertical = MathF.Abs(b1.X - b2.X) < tolerance;
        var aHorizontal = MathF.Abs(a1.Y - a2.Y) < tolerance;
        var bHorizontal = MathF.Abs(b1.Y - b2.Y) < tolerance;
        if ((aVertical && bVertical) || (aHorizontal && bHorizontal)) return null;

        var mA = (a2.Y - a1.Y) / (a2.X - a1.X);
        var cA = a1.Y - mA * a1.X;
        var mB = (b2.Y - b1.Y) / (b2.X - b1.X);
        var cB = b1.Y - mB * b1.X;

        float x, y;
        if (aVertical)
        {
            x = a1.X;
            y = mB * x + cB;
        }
        else if (bVertical)
        {
            x = b1.X;
            y = mA * x + cA;
        }
        else
        {
            x = (cB - cA) / (mA - mB);
            y = mA * x + cA;
            // NaN from parallel lines fails both comparisons.
            if (!(MathF.Abs(y - (mA * x + cA)) < tolerance && MathF.Abs(y - (mB * x + cB)) < tolerance)) return null;
        }

        return IsPointOnLineSegment(lineA, x, y) && IsPointOnLineSegment(lineB, x, y) ? new Vector2(x, y) : null;
    }

    /// <summary>The closest of the points (the earlier on a tie), or <paramref name="v"/> itself when there are none.</summary>
    public static Vector2 NearestPoint(Vector2 v, Vector2[] points)
    {
        var nearest = v;
        var best = float.PositiveInfinity;
        foreach (var p in points)
        {
            var d = Vector2.DistanceSquared(v, p);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        return nearest;
    }
}
