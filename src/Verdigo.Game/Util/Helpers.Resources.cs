using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    /// <summary>Templates by resource path; a missing one is kept as null, so each path is loaded once per run.</summary>
    private static readonly Dictionary<string, Template?> _TemplateCache = new(StringComparer.Ordinal);

    /// <summary>Resources of every other kind by path (sound clips, sprites); a missing one is kept as null.</summary>
    private static readonly Dictionary<string, object?> _ResourceCache = new(StringComparer.Ordinal);

    /// <summary>The template at a resource path, or null; each path is loaded at most once.</summary>
    public static Template? ResourceLoad(string name)
    {
        if (!_TemplateCache.TryGetValue(name, out var template))
        {
            template = Resources.LoadTemplate(name);
            _TemplateCache[name] = template;
        }
        return template;
    }

    /// <summary>
    /// A new object built from the template at a resource path. A missing template, or one whose build fails,
    /// logs "Cannot locate " with the path (and the build's error message), and gives null.
    /// </summary>
    public static SceneObject? Create(string name)
    {
        var template = ResourceLoad(name);
        if (template is null)
        {
            Log.Error("Cannot locate " + name);
            return null;
        }
        try
        {
            return template.Instantiate();
        }
        catch (Exception e)
        {
            Log.Error("Cannot locate " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The resource of kind T at a path (a sound clip, a sprite), loaded once and shared. A missing one, or one of another
    /// kind, logs "Cannot locate " with the path and gives null.
    /// </summary>
    public static T? Create<T>(string name) where T : class
    {
        if (!_ResourceCache.TryGetValue(name, out var resource))
        {
            resource = LoadResource(name);
            _ResourceCache[name] = resource;
        }
        if (resource is T found) return found;
        Log.Error("Cannot locate " + name);
        return null;
    }

    /// <summary>Whether a path is a partial path "?/first/rest" for <see cref="findByPath"/>.</summary>
    public static bool isPatialPath(string path) => path.StartsWith("?/", StringComparison.Ordinal);

    /// <summary>
    /// An object by path. "@name/2/child": the object named by the first segment, then by each further segment
    /// a child by position (when it is a number) or by name; each further segment is logged. "?/first/rest": the
    /// rest of the path under the first active object named first below "Root" (itself included) that has it.
    /// Anything else: the engine's lookup of an active object by name or path. Gives null when nothing matches.
    /// </summary>
    public static SceneObject? findByPath(string path)
    {
        if (path.StartsWith('@')) return FindIndexed(path[1..]);
        if (isPatialPath(path)) return FindPartial(path[2..]);
        return Scene.Find(path);
    }

    // Each kind the engine can load by path joins here; a path names one resource, whatever its kind.
    private static object? LoadResource(string name) => (object?)AudioClip.Load(name) ?? Sprite.Load(name);

    private static void ResetResources()
    {
        _TemplateCache.Clear();
        _ResourceCache.Clear();
    }

    private static SceneObject? FindIndexed(string path)
    {
        var segments = path.Split('/');
        var current = Scene.Find(segments[0])?.transform;
        for (var i = 1; i < segments.Length && current is not null; i++)
        {
            var segment = segments[i];
            Log.Info(segment);
            if (int.TryParse(segment, out var index))
            {
                // A position past the children finds nothing rather than throwing.
                current = index >= 0 && index < current.childCount ? current.GetChild(index) : null;
            }
            else
            {
                current = current.Find(segment);
            }
        }
        return current?.sceneObject;
    }

    private static SceneObject? FindPartial(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        // Without a rest, the first object of that name is the answer.
        var rest = slash < 0 ? null : path[(slash + 1)..];
        var root = Scene.Find("Root");
        if (root is null) return null;
        foreach (var t in root.GetComponentsInChildren<Transform>())
        {
            if (t.sceneObject.name != first) continue;
            if (rest is null) return t.sceneObject;
            var found = t.Find(rest);
            if (found is not null) return found.sceneObject;
        }
        return null;
    }
}
