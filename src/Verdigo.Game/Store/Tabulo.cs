using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The local store: opens store objects on demand, keeps them open under their class name and id, and writes
/// the changed ones every <see cref="SaveInterval"/> seconds, when focus is lost and at quit.
/// </summary>
public static class Tabulo
{
    /// <summary>Seconds between two save cycles.</summary>
    public const float SaveInterval = 30f;

    private static readonly Dictionary<string, TabuloObject> _OpenObjects = new(StringComparer.Ordinal);
    private static bool _Booted;

    /// <summary>The open object of class T under <paramref name="objectId"/>, opened (loaded or empty) on first use.</summary>
    public static T Get<T>(string objectId) where T : TabuloObject
    {
        if (!_Booted) Boot();
        var key = OpenKey(typeof(T), objectId);
        if (!_OpenObjects.TryGetValue(key, out var open))
        {
            open = (T)Activator.CreateInstance(typeof(T), objectId)!;
            _OpenObjects[key] = open;
        }
        return (T)open;
    }

    /// <summary>Starts the save cycle.</summary>
    public static void Boot()
    {
        _Booted = true;
        // Without a host there is nothing to run the cycle; focus loss, quit and release still write.
        Game.Singleton?.DelayedCallback(SaveAll, SaveInterval);
    }

    /// <summary>Writes every open object, then schedules the next cycle.</summary>
    public static void SaveAll()
    {
        WriteAll();
        Game.Singleton?.DelayedCallback(SaveAll, SaveInterval);
    }

    /// <summary>Writes every open object that has changed since its last write.</summary>
    public static void WriteAll()
    {
        foreach (var o in _OpenObjects.Values) o.writeToFile();
    }

    /// <summary>Closes an object: it leaves the registry and is written.</summary>
    public static void Release(TabuloObject tabuloObject)
    {
        _OpenObjects.Remove(OpenKey(tabuloObject.GetType(), tabuloObject.id));
        tabuloObject.writeToFile();
    }

    public static void ReleaseAll()
    {
        foreach (var o in _OpenObjects.Values.ToList()) Release(o);
    }

    /// <summary>Whether an object of class T is open under the id.</summary>
    public static bool IsOpen<T>(string objectId) where T : TabuloObject => _OpenObjects.ContainsKey(OpenKey(typeof(T), objectId));

    private static string OpenKey(Type type, string id) => type.Name + "_" + id;

    [StaticReset]
    internal static void ResetStatics()
    {
        _OpenObjects.Clear();
        _Booted = false;
    }
}
