using System.Numerics;
using Jitter2.LinearMath;

namespace Verdigo.Engine;

/// <summary>Conversions between System.Numerics and Jitter2's maths, and small pose helpers.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToN(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToN(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The world-space angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / (s * dt));
    }

    /// <summary>The angle in radians between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot);
    }

    /// <summary>The rotation reached after turning at <paramref name="angularVelocity"/> for <paramref name="dt"/> seconds.</summary>
    public static Quaternion Integrate(Quaternion q, Vector3 angularVelocity, float dt)
    {
        var w = angularVelocity.Length();
        if (w < 1e-9f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / w, w * dt) * q);
    }

    public static bool Near(Vector3 a, Vector3 b, float tolerance) => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    public static bool Near(Quaternion a, Quaternion b, float tolerance) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - tolerance;

    /// <summary>Half-extents of a box of half-extents <paramref name="half"/> after turning by <paramref name="rotation"/>.</summary>
    public static Vector3 TurnedExtents(Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }
}
