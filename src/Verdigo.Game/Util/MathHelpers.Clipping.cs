using System.Numerics;
using Clipper2Lib;
using Verdigo.Engine;

namespace Verdigo;

public static partial class MathHelpers
{
    private static ClipperD? _PB;

    /// <summary>The polygon library's union of two polygons, its regions in the library's order.</summary>
    public static Polygon Union(Polygon p1, Polygon p2) => Clip(ClipType.Union, p1, p2);

    /// <summary>The polygon library's difference: <paramref name="p"/> less <paramref name="e"/>.</summary>
    public static Polygon Difference(Polygon p, Polygon e) => Clip(ClipType.Difference, p, e);

    /// <summary>
    /// Where the main camera's ray through a viewport point meets the plane through <paramref name="localSpace"/>'s
    /// origin facing along its forward axis, in that transform's local space. A plane parallel to the ray or behind
    /// the camera is no hit: the ray's origin is used.
    /// </summary>
    public static Vector3 ViewportToLocalSpace(Vector2 viewport, Transform localSpace)
    {
        var point = Vector3.Zero;
        if (CameraFinder.Main is { } cam)
        {
            var ray = cam.ViewportPointToRay(new Vector3(viewport, 0));
            point = ray.origin;
            var normal = localSpace.forward;
            var along = Vector3.Dot(normal, ray.direction);
            if (MathF.Abs(along) > 1e-6f)
            {
                var distance = Vector3.Dot(localSpace.position - ray.origin, normal) / along;
                if (distance >= 0) point = ray.GetPoint(distance);
            }
        }
        return localSpace.InverseTransformPoint(point);
    }

    [StaticReset]
    internal static void ResetStatics() => _PB = null;

    private static Polygon Clip(ClipType type, Polygon subject, Polygon clip)
    {
        _PB ??= new ClipperD();
        _PB.Clear();
        _PB.AddSubject(subject.paths);
        _PB.AddClip(clip.paths);
        var solution = new PathsD();
        _PB.Execute(type, FillRule.NonZero, solution);
        return Polygon.Of(solution);
    }
}
