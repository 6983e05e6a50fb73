using Verdigo.Engine;

namespace Verdigo;

// Named objects that several effects share (a pool of art, a common target).
public static partial class ABAnimation
{
    private static readonly Dictionary<string, Transform> _PersistenceRegistry = new(StringComparer.Ordinal);

    /// <summary>The transform registered under <paramref name="name"/>, or null.</summary>
    public static Transform? PGet(string name) => _PersistenceRegistry.GetValueOrDefault(name);

    public static bool PExists(string name) => _PersistenceRegistry.ContainsKey(name);

    /// <summary>The registered transform; otherwise a new copy of <paramref name="template"/>, registered and returned.</summary>
    public static Transform PGetOrCreate(string name, Template template)
    {
        if (_PersistenceRegistry.TryGetValue(name, out var found)) return found;
        var made = template.Instantiate();
        _PersistenceRegistry[name] = made.transform;
        return made.transform;
    }

    /// <summary>Adds an entry, or replaces the one of that name.</summary>
    public static void PRegister(string name, Transform transform) => _PersistenceRegistry[name] = transform;

    public static void PDeregister(string name) => _PersistenceRegistry.Remove(name);

    /// <summary>Destroys the registered object and removes its entry.</summary>
    public static void PDestroy(string name)
    {
        if (!_PersistenceRegistry.Remove(name, out var t)) return;
        if (t.Exists()) SceneObject.Destroy(t.sceneObject);
    }

    [StaticReset]
    internal static void ResetStatics() => _PersistenceRegistry.Clear();
}
