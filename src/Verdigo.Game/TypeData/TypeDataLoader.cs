using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Turns type data JSON into registered tables. The cache file in the data folder is what is loaded; the embedded
/// copy (the resource "typeData") replaces it when it is missing or the application was updated, and the server's
/// refresh reply replaces it when the server has newer data. Masks are in TypeDataLoader.Masks.cs.
/// </summary>
public static partial class TypeDataLoader
{
    public const string EmbeddedResource = "typeData";
    public const string CacheFileName = "/typeDataCache.json";
    public const string LastRunVersionKey = "TypeLastRunVersion";

    private const string NoVersion = "0";
    private const string EmptyTypeData = "{}";

    /// <summary>
    /// The tables the game reads as it starts and plays its first level, and cannot do without (bucket tests, cross
    /// promotions and currencies have a meaning when absent). Type data from the back end or the cache
    /// without one of them that the embedded copy has is refused: it would start every later run with courses that
    /// have nothing on them. The embedded copy, being what ships, sets the bar.
    /// </summary>
    public static readonly IReadOnlyList<string> RequiredTables =
        ["settings", "obstacles", "anchors", "ad_placements", "localizations"];

    private static string _Time = "";
    private static bool _TypeDataLoaded;
    /// <summary>The callback of the server refresh; one slot, a later refresh replaces it.</summary>
    internal static Action<bool>? _UpdateFromServerCallback;

    /// <summary>Raised at the end of every load.</summary>
    public static event Action? OnTypeDataLoaded;

    /// <summary>True once a load has finished.</summary>
    public static bool TypeDataLoaded => _TypeDataLoaded;

    /// <summary>The stamp of the loaded type data, sent back with the refresh request; empty until a file gives one.</summary>
    public static string Time => _Time;

    /// <summary>The cache file.</summary>
    public static string JsonFilePath => Platform.persistentDataPath + CacheFileName;

    /// <summary>The embedded copy inside the content folder, which the authoring tools write.</summary>
    public static string ResourceFilePath => Resources.contentRoot + "/" + EmbeddedResource + ".json";

    /// <summary>
    /// Loads the cache file, importing the embedded copy first when there is no cache or the application was
    /// updated, and registers its tables in the order of its "data" object. A cache that cannot be read, is not
    /// JSON, not an object, has no "data" object or lacks a required table is logged with one error line, and the
    /// embedded copy is loaded in its place and
    /// written over it; only when the embedded copy is broken too is nothing registered. The load always finishes.
    /// </summary>
    public static void LoadFromFile()
    {
        Log.Info("Loading Type Data");
        TypeSelect.Singleton.reset();
        var upgraded = WasUpgraded();
        if (upgraded) Log.Info("Application was updated");
        var imported = !File.Exists(JsonFilePath) || upgraded;
        if (imported) ImportEmbeddedTypeData();

        var parsed = ReadCache(out var readable);
        // The embedded copy is what ships: only data from elsewhere must hold every table the game reads.
        var missing = imported || TablesOf(parsed) is not { } cached ? [] : MissingTables(cached);
        if (TablesOf(parsed) is null || missing.Count > 0)
        {
            // A cache that could not be written was already logged as such.
            if (missing.Count > 0) Log.Error(Lacks("The cached type data", missing) + "; the embedded copy is used");
            else if (readable || !imported) Log.Error("Error parsing type data");
            // The built-in copy is right there: a broken cache must not leave the game with raw text keys and empty
            // courses, on this start or any later one.
            var embedded = ParseEmbedded();
            if (TablesOf(embedded) is not null)
            {
                Log.Info("Loading Embedded Type Data");
                parsed = embedded;
                if (!imported) ImportEmbeddedTypeData();
            }
        }
        if (TablesOf(parsed) is { } tables)
        {
            foreach (var (name, rows) in tables)
            {
                TypeSelect.Singleton.register(name, new TypeTable(name, rows as OrderedDictionary<string, object?>));
            }
        }
        if (parsed is not null && parsed.TryGetValue("time", out var time)) _Time = ValueConversion.ToText(time);

        _TypeDataLoaded = true;
        OnTypeDataLoaded?.Invoke();

        var status = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, table) in TypeSelect.Singleton.raw) status[name] = table.count;
        Log.Info("Type Data Status: " + Json.Serialize(status));
    }

    /// <summary>
    /// The reply to the refresh request: "match" true keeps the cache; otherwise the complete type data object
    /// under "data" replaces the cache file. The remembered callback learns whether new data was stored.
    /// </summary>
    public static void AfterRequest(OrderedDictionary<string, object?> response)
    {
        bool updated;
        if (response.TryGetValue("match", out var match) && match is true)
        {
            Log.Info("Cached Type Data is Valid");
            updated = false;
        }
        else if (response.TryGetValue("data", out var data) && data is OrderedDictionary<string, object?> typeData
            && typeData.TryGetValue("data", out var value) && value is OrderedDictionary<string, object?> tables)
        {
            if (MissingTables(tables) is { Count: > 0 } missing)
            {
                Log.Error(Lacks("The type data from the back end", missing) + "; it is refused and the cache kept");
                _UpdateFromServerCallback?.Invoke(false);
                return;
            }
            Log.Info("Type data has been updated");
            updated = WriteCache(typeData);
        }
        else
        {
            // Writing this would leave a cache that loads no tables at the next start.
            Log.Warning("The type data refresh reply holds no type data; the cache is kept");
            updated = false;
        }
        _UpdateFromServerCallback?.Invoke(updated);
    }

    /// <summary>True at the first load after an install or an update; remembers the version for the next run.</summary>
    internal static bool WasUpgraded()
    {
        var version = Helpers.VersionString;
        if (Preferences.GetString(LastRunVersionKey, NoVersion) == version) return false;
        Preferences.SetString(LastRunVersionKey, version);
        return true;
    }

    /// <summary>Replaces the cache file with the embedded copy, or with "{}" when there is none.</summary>
    internal static void ImportEmbeddedTypeData()
    {
        Log.Info("Importing Embedded Type Data");
        var text = Resources.LoadText(EmbeddedResource) ?? EmptyTypeData;
        try
        {
            AtomicFile.WriteAllText(JsonFilePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the type data cache: " + e.Message);
        }
    }

    /// <summary>
    /// The cache file as a JSON object, or none when it cannot be read or is not one; <paramref name="readable"/>
    /// tells whether there was a file to read.
    /// </summary>
    private static OrderedDictionary<string, object?>? ReadCache(out bool readable)
    {
        readable = false;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(JsonFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        readable = true;
        try
        {
            // Bytes straight to the reader: no detour through a UTF-16 string of the whole file; its rows come out
            // as type rows, which the tables then adopt.
            return Json.Parse(bytes, TypeRow.TypeDataObjects) as OrderedDictionary<string, object?>;
        }
        catch (JsonParseException)
        {
            return null;
        }
    }

    /// <summary>The embedded copy as a JSON object, or none when there is none or it is not one.</summary>
    private static OrderedDictionary<string, object?>? ParseEmbedded()
    {
        if (Resources.LoadText(EmbeddedResource) is not { } text) return null;
        try
        {
            return Json.Parse(text) as OrderedDictionary<string, object?>;
        }
        catch (JsonParseException)
        {
            return null;
        }
    }

    /// <summary>The required tables of the embedded copy that <paramref name="tables"/> does not have, in the order they are listed.</summary>
    public static List<string> MissingTables(OrderedDictionary<string, object?> tables)
    {
        var missing = RequiredTables.Where(t => !tables.ContainsKey(t)).ToList();
        if (missing.Count == 0 || TablesOf(ParseEmbedded()) is not { } embedded) return [];
        return [.. missing.Where(embedded.ContainsKey)];
    }

    private static string Lacks(string what, List<string> missing) =>
        what + " lacks the table" + (missing.Count == 1 ? " " : "s ") + string.Join(", ", missing.Select(t => "\"" + t + "\""));

    /// <summary>The "data" object of a type data object: table name to table.</summary>
    private static OrderedDictionary<string, object?>? TablesOf(OrderedDictionary<string, object?>? typeData) =>
        typeData is not null && typeData.TryGetValue("data", out var data) ? data as OrderedDictionary<string, object?> : null;

    /// <summary>Replaces the cache file whole (never half-written); false when it could not be written.</summary>
    private static bool WriteCache(OrderedDictionary<string, object?> typeData)
    {
        try
        {
            AtomicFile.WriteAllText(JsonFilePath, Json.Serialize(typeData));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("Cannot write the type data cache: " + e.Message);
            return false;
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _Time = "";
        _TypeDataLoaded = false;
        _UpdateFromServerCallback = null;
        OnTypeDataLoaded = null;
    }
}
