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
    /// The world point that <paramref name="target"/> sees where <paramref name="current"/> sees
    /// <paramref name="position"/>: the point keeps its x and y, and its depth is 0 (<paramref name="atZero"/>) or its z
    /// less the current camera's; the viewport point found (with its depth) goes back to the world through the target.
    /// </summary>
    public static Vector3 PositionCameraRelative(Vector3 position, Camera current, Camera target, bool atZero)
    {
        var z = atZero ? 0f : position.Z - current.transform.position.Z;
        var viewport = current.WorldToViewportPoint(new Vector3(position.X, position.Y, z));
        return target.ViewportToWorldPoint(viewport);
    }

    /// <summary>
    /// Places the camera between two positions by where the screen's aspect (width / height, clamped to the two
    /// ratios) lies between the ratios.
    /// </summary>
    public static void AspectRatioPosition(Camera camera, float minRatio, Vector3 minRatioPosition, float maxRatio, Vector3 maxRatioPosition)
    {
        var aspect = Screen.height == 0 ? minRatio : (float)Screen.width / Screen.height;
        var lo = MathF.Min(minRatio, maxRatio);
        var hi = MathF.Max(minRatio, maxRatio);
        aspect = Math.Clamp(aspect, lo, hi);
        // Equal ratios leave no span to move along.
        var t = maxRatio == minRatio ? 0f : (aspect - minRatio) / (maxRatio - minRatio);
        camera.transform.position = Vector3.Lerp(minRatioPosition, maxRatioPosition, t);
    }
}
