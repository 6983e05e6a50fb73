using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    private const float ParallelTolerance = 1e-6f;

    /// <summary>
    /// Where the ray from <paramref name="camera"/> (the main camera when null) through a screen point meets a plane,
    /// or null when it runs parallel to the plane, points away from it, or there is no camera.
    /// </summary>
    public static Vector3? ScreenToPoint(Plane plane, Vector3 screenPoint, Camera? camera = null)
    {
        camera ??= Camera.main;
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(screenPoint);
        var along = Vector3.Dot(plane.Normal, ray.direction);
        if (MathF.Abs(along) < ParallelTolerance) return null;
        var distance = -Plane.DotCoordinate(plane, ray.origin) / along;
        return distance < 0 ? null : ray.GetPoint(distance);
    }

    /// <summary>
    /// The world point that <paramref name="target"/> sees at the viewport place where <paramref name="current"/>
    /// sees <paramref name="position"/>. The point given to <paramref name="current"/> keeps the x and y of
    /// <paramref name="position"/>; its z is 0 with <paramref name="atZero"/>, else its z less the camera's.
    /// </summary>
    public static Vector3 PositionCameraRelative(Vector3 position, Camera current, Camera target, bool atZero)
    {
        var z = atZero ? 0f : position.Z - current.transform.position.Z;
        var viewport = current.WorldToViewportPoint(new Vector3(position.X, position.Y, z));
        return target.ViewportToWorldPoint(viewport);
    }
}
