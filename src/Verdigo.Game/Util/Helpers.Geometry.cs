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
}
