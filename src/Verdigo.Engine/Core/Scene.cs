namespace Verdigo.Engine;

/// <summary>The one loaded scene: its root objects, in creation order.</summary>
public static class Scene
{
    private static readonly List<SceneObject> _Roots = new();

    /// <summary>The root objects (a snapshot).</summary>
    public static IReadOnlyList<SceneObject> RootObjects => _Roots.ToArray();

    /// <summary>
    /// Finds an active object by name (first match, depth first through the roots) or by a path "a/b/c"
    /// that starts at a root.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var trimmed = nameOrPath.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = trimmed[..slash];
            foreach (var root in _Roots)
            {
                if (root.name != rootName || !root.activeInHierarchy || root.IsDestroyed) continue;
                var t = root.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
            }
            return null;
        }
        foreach (var root in _Roots)
        {
            var found = FindDeep(root.transform, trimmed);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys every root that is not persistent, at once (a scene change).</summary>
    public static void Clear()
    {
        foreach (var root in _Roots.ToArray())
        {
            if (!root.persistent) Runtime.DestroyNow(root);
        }
    }

    private static SceneObject? FindDeep(Transform t, string name)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchy || o.IsDestroyed) return null;
        if (o.name == name) return o;
        foreach (var c in t.Children)
        {
            var found = FindDeep(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal static void AddRoot(SceneObject obj) => _Roots.Add(obj);

    internal static void RemoveRoot(SceneObject obj) => _Roots.Remove(obj);

    internal static int RootIndex(SceneObject obj) => _Roots.IndexOf(obj);

    internal static void MoveRoot(SceneObject obj, int index)
    {
        _Roots.Remove(obj);
        _Roots.Insert(Math.Clamp(index, 0, _Roots.Count), obj);
    }

    public static IReadOnlyList<SceneObject> Roots => _Roots;

    /// <summary>Forgets every object without calling hooks (headless host reset).</summary>
    [StaticReset]
    internal static void Reset() => _Roots.Clear();
}
