using System.Diagnostics.CodeAnalysis;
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
    private static readonly List<(TabuloObject Owner, string Message)> _Failures = new(2);
    private static readonly Action _ReportFailures = ReportFailures;
    private static bool _Booted;
    private static double _NextSave = double.PositiveInfinity;

    /// <summary>The one writer of store files, off the main thread; it lives as long as the process.</summary>
    [KeptAcrossResets("the writer's thread and its buffers serve every game of the process; the reset drains it")]
    internal static readonly TabuloWriter Writer = new() { FailureRaised = () => Game.Singleton?.WaitOneFrame(_ReportFailures) };

    /// <summary>The open object of class T under <paramref name="objectId"/>, opened (loaded or empty) on first use.</summary>
    public static T Get<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>(string objectId) where T : TabuloObject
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
        Writer.Start();
        TabuloObject.WarmSave();
        // Without a host there is nothing to run the cycle; focus loss, quit and release still write.
        if (Game.Singleton is not null) _NextSave = Time.timeAsDouble + SaveInterval;
    }

    /// <summary>
    /// Runs the save cycle when it is due; the host calls it every frame. The cycle is a time to compare rather
    /// than a delayed callback, so that a whole game allocates nothing for it.
    /// </summary>
    internal static void Update()
    {
        // Frame times are sums of doubles: a cycle of exactly n frames must not slip by one on rounding.
        if (Time.timeAsDouble >= _NextSave - 1e-6) SaveAll();
    }

    /// <summary>Hands every changed object to the writer without waiting for the disk; the next cycle is due 30 s later.</summary>
    public static void SaveAll()
    {
        ReportFailures();
        foreach (var o in _OpenObjects.Values) o.saveInBackground();
        if (_Booted && Game.Singleton is not null) _NextSave = Time.timeAsDouble + SaveInterval;
    }

    /// <summary>Writes every open object that has changed since its last write, and waits until all are on disk.</summary>
    public static void WriteAll()
    {
        foreach (var o in _OpenObjects.Values) o.saveInBackground();
        Drain();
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

    /// <summary>Waits until every save handed to the writer is on disk, and reports the ones that failed.</summary>
    public static void Drain()
    {
        Writer.Drain();
        ReportFailures();
    }

    /// <summary>Marks the objects whose writes failed as changed again and logs each failure (main thread).</summary>
    private static void ReportFailures()
    {
        Writer.TakeFailures(_Failures);
        if (_Failures.Count == 0) return;
        foreach (var (owner, message) in _Failures) owner.writeFailed(message);
        _Failures.Clear();
    }

    /// <summary>Whether an object of class T is open under the id.</summary>
    public static bool IsOpen<T>(string objectId) where T : TabuloObject => _OpenObjects.ContainsKey(OpenKey(typeof(T), objectId));

    private static string OpenKey(Type type, string id) => type.Name + "_" + id;

    [StaticReset]
    internal static void ResetStatics()
    {
        // A test's saves finish before the next test's files appear; the writer's thread stays for the next.
        Writer.Drain();
        Writer.TakeFailures(_Failures);
        _Failures.Clear();
        _OpenObjects.Clear();
        _Booted = false;
        _NextSave = double.PositiveInfinity;
    }
}
