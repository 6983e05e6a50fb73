/*
 * Typed getters and setters share one in-memory dictionary, which the Values property loads at
 * first access after the start or a Reset. Setters go through Set, which updates the dictionary
 * and then saves it; once loaded, getters don't touch the disk. The public operations on values
 * take the same lock, and the private helpers rely on their caller holding it.
 */
namespace Verdigo.Engine;

/// <summary>
/// Key-value preferences of the device: one JSON object in "preferences.json" in the persistent data folder,
/// read on first use and rewritten whole (atomically) on every change. A file that cannot be read is logged
/// and replaced by empty preferences.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// Null means not loaded yet. Use Values under _Lock instead of this field, because the lazy
    /// load has no locking of its own.
    /// </summary>
    private static OrderedDictionary<string, object?>? _Values;
    private static readonly Lock _Lock = new();

    public static bool HasKey(string key)
    {
        lock (_Lock) return Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (_Lock) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_Lock)
        {
            // A fraction is cut toward zero, so 2.9 gives 2 and -2.9 gives -2. A number beyond the
            // int range, such as 3000000000, gives the default instead of wrapping, as do NaN and
            // text.
            return Values.TryGetValue(key, out var v) ? v switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                double d when Math.Abs(d) <= int.MaxValue => (int)d,
                _ => defaultValue,
            } : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_Lock)
        {
            return Values.TryGetValue(key, out var v) ? v switch
            {
                long l => l,
                double d => (float)d,
                _ => defaultValue,
            } : defaultValue;
        }
    }

    public static void SetString(string key, string value) => Set(key, value);

    /// <summary>
    /// Widened to long because GetInt and GetFloat match long and double, not a boxed int.
    /// </summary>
    public static void SetInt(string key, int value) => Set(key, (long)value);

    public static void SetFloat(string key, float value) => Set(key, (double)value);

    public static void DeleteKey(string key)
    {
        lock (_Lock)
        {
            // Removing an absent key leaves the file untouched.
            if (Values.Remove(key)) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (_Lock)
        {
            Values.Clear();
            Write();
        }
    }

    /// <summary>Where the preferences live.</summary>
    public static string FilePath => Path.Combine(Platform.persistentDataPath, FileName);

    /// <summary>Forgets the loaded values, so the next read comes from the (possibly new) data folder.</summary>
    [StaticReset]
    internal static void Reset()
    {
        lock (_Lock) _Values = null;
    }

    private static OrderedDictionary<string, object?> Values => _Values ??= Load();

    private static void Set(string key, object value)
    {
        lock (_Lock)
        {
            // Skips the disk write when nothing changes. Boxed values are equal only if their
            // types match too, so SetFloat 1 over a stored long 1 still writes.
            if (Values.TryGetValue(key, out var old) && Equals(old, value)) return;
            Values[key] = value;
            Write();
        }
    }

    private static void Write()
    {
        try
        {
            // If this fails, the new value stays in memory and the next successful write saves it
            // as well.
            AtomicFile.WriteAllText(FilePath, Json.Serialize(Values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the preferences: " + e.Message);
        }
    }

    private static OrderedDictionary<string, object?> Load()
    {
        var file = FilePath;
        // No file yet is normal, so this starts empty without a warning.
        if (!File.Exists(file)) return new OrderedDictionary<string, object?>();
        try
        {
            return Json.ParseObject(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonParseException or IOException or UnauthorizedAccessException)
        {
            // The unreadable file stays on disk until the next write replaces it.
            Log.Warning("Preferences in " + file + " cannot be read and start empty: " + e.Message);
            return new OrderedDictionary<string, object?>();
        }
    }
}
