using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    /// <summary>
    /// The smallest world box around the renderers, colliders or 2D colliders of the objects (absent ones skipped):
    /// with <paramref name="includingChildren"/> those of every active descendant too, otherwise only each object's
    /// own first one. With nothing to measure, the empty box at the origin.
    /// </summary>
    public static Bounds Bounds(IEnumerable<SceneObject?> objects, BoundingMethod boundingMethod, bool includingChildren = true)
    {
        var found = false;
        var result = new Bounds();
        foreach (var g in objects)
        {
            if (!g.Exists()) continue;
            foreach (var b in BoundsOf(g!, boundingMethod, includingChildren))
            {
                if (found)
                {
                    result.Encapsulate(b);
                }
                else
                {
                    result = b;
                    found = true;
                }
            }
        }
        return result;
    }

    /// <summary>The bounds of one object, as <see cref="Bounds(IEnumerable{SceneObject?}, BoundingMethod, bool)"/> measures them.</summary>
    public static Bounds Bounds(SceneObject? g, BoundingMethod boundingMethod, bool includingChildren = true) =>
        Bounds([g], boundingMethod, includingChildren);

    /// <summary>A world box seen in a transform's local space: the centre carried over, each extent the sum of the local images of the three world extents.</summary>
    public static Bounds InverseTransformBounds(Transform transform, Bounds worldBounds)
    {
        var e = worldBounds.extents;
        var x = transform.InverseTransformVector(new Vector3(e.X, 0, 0));
        var y = transform.InverseTransformVector(new Vector3(0, e.Y, 0));
        var z = transform.InverseTransformVector(new Vector3(0, 0, e.Z));
        var local = new Bounds { center = transform.InverseTransformPoint(worldBounds.center) };
        local.extents = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return local;
    }

    /// <summary>The box's 8 corners: x changes fastest, then z, then y.</summary>
    public static Vector3[] Corners(Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        return
        [
            c + new Vector3(-e.X, -e.Y, -e.Z),
            c + new Vector3(e.X, -e.Y, -e.Z),
            c + new Vector3(-e.X, -e.Y, e.Z),
            c + new Vector3(e.X, -e.Y, e.Z),
            c + new Vector3(-e.X, e.Y, -e.Z),
            c + new Vector3(e.X, e.Y, -e.Z),
            c + new Vector3(-e.X, e.Y, e.Z),
            c + new Vector3(e.X, e.Y, e.Z),
        ];
    }

    /// <summary>Puts an object and, depth first, all its descendants on a render layer.</summary>
    public static void SetLayerRecursively(SceneObject g, int layer)
    {
        g.layer = layer;
        var t = g.transform;
        for (var i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).sceneObject, layer);
    }

    private static IEnumerable<Bounds> BoundsOf(SceneObject g, BoundingMethod method, bool includingChildren)
    {
        switch (method)
        {
            case BoundingMethod.Mesh:
                foreach (var r in Parts<MeshRenderer>(g, includingChildren)) yield return r.bounds;
                break;
            case BoundingMethod.Collider:
                foreach (var c in Parts<Collider>(g, includingChildren)) yield return c.bounds;
                break;
        }
    }

    private static IEnumerable<T> Parts<T>(SceneObject g, bool includingChildren) where T : Component
    {
        if (includingChildren) return g.GetComponentsInChildren<T>();
        return g.GetComponent<T>() is { } own ? [own] : [];
    }
}
