using System.Numerics;

namespace Verdigo.Desktop;

/// <summary>
/// The engine's world is left-handed (+Z forward) and Raylib's is right-handed: everything drawn in 3D
/// goes through this mirror of Z. Nothing outside the desktop renderer knows about it.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>Mirror of Z as a row-vector matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// Raylib's matrices are column-vector (p' = M·p) while System.Numerics is row-vector (p' = p·M):
    /// an engine object-to-world matrix becomes Raylib's model matrix by mirroring and transposing.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 objectToWorld) => Matrix4x4.Transpose(objectToWorld * Mirror);

    public static Raylib_cs.Color ToRaylib(Verdigo.Engine.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));
}
