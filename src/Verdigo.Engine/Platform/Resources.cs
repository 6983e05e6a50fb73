namespace Verdigo.Engine;

/// <summary>
/// Resources by path under the content folder: "levels/1" is content/levels/1.json, "typeData" is
/// content/typeData.json, "audio/thud1" a sound file. Templates come from registered builders, registered
/// loaders, or model files (<see cref="ModelFile"/>). A path that is missing, or that tries to leave the content folder, yields none.
/// Files are looked for first in the overlay folder (the level editor saves there) and then in the content folder.
/// </summary>
public static class Resources
{
    private static readonly string[] _TextExtensions = [".json", ".txt"];
    private static readonly Dictionary<string, Func<SceneObject>> _Builders = new(StringComparer.Ordinal);
    private static readonly List<Func<string, Template?>> _Loaders = new();

    /// <summary>Names the overlay folder for a whole process (the level checker reads an editor's saved levels so).</summary>
    public const string OverlayVariable = "VERDIGO_RESOURCES_DIR";

    /// <summary>The content folder; by default the one beside the program.</summary>
    public static string contentRoot { get; set; } = DefaultContentRoot();

    /// <summary>The content folder a reset restores (null: the default), set by a host before it resets.</summary>
    [KeptAcrossResets("the host's content folder, which a reset restores so that what the resets read is the host's")]
    internal static string? hostContentRoot;

    /// <summary>
    /// The folder read before the content folder, or null for the default: <see cref="OverlayVariable"/> when it is
    /// set, else "Resources" in the persistent data folder, so that a level the editor saved is the game's own.
    /// </summary>
    public static string? overlayRoot { get; set; }

    /// <summary>The overlay folder in force.</summary>
    public static string OverlayRoot =>
        overlayRoot ?? (Environment.GetEnvironmentVariable(OverlayVariable) is { Length: > 0 } env ? env : Path.Combine(Platform.persistentDataPath, "Resources"));

    /// <summary>Registers a C# builder for a template path; a later registration replaces an earlier one.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build) => _Builders[path] = build;

    /// <summary>Adds a loader asked for template paths that have no builder (for example JSON model files).</summary>
    public static void RegisterTemplateLoader(Func<string, Template?> loader) => _Loaders.Add(loader);

    /// <summary>The template at a path, or null when there is none.</summary>
    public static Template? LoadTemplate(string path)
    {
        if (!IsSafe(path)) return null;
        if (_Builders.TryGetValue(path, out var build)) return new Template(path, build);
        foreach (var loader in _Loaders)
        {
            var t = loader(path);
            if (t is not null) return t;
        }
        return ModelFile.Load(path);
    }

    /// <summary>A text resource (path + ".json" or ".txt", or the exact file), or null.</summary>
    public static string? LoadText(string path)
    {
        var file = FindFile(path, _TextExtensions);
        return file is null ? null : File.ReadAllText(file);
    }

    /// <summary>A binary resource with one of the given extensions (or the exact file), or null.</summary>
    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = FindFile(path, extensions);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The full file name of a resource, trying each extension in turn, or null.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (!IsSafe(path)) return null;
        return FindIn(OverlayRoot, path, extensions) ?? FindIn(contentRoot, path, extensions);
    }

    private static string? FindIn(string root, string path, string[] extensions)
    {
        var basePath = Path.Combine(root, path);
        foreach (var ext in extensions)
        {
            if (File.Exists(basePath + ext)) return basePath + ext;
        }
        return File.Exists(basePath) ? basePath : null;
    }

    /// <summary>A relative path of plain segments: no root, no "..", no drive or backslash.</summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        if (Path.IsPathRooted(path) || path.StartsWith('/')) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..") return false;
        }
        return true;
    }

    [StaticReset]
    internal static void Reset()
    {
        _Builders.Clear();
        _Loaders.Clear();
        contentRoot = hostContentRoot ?? DefaultContentRoot();
        overlayRoot = null;
    }

    private static string DefaultContentRoot() => Path.Combine(AppContext.BaseDirectory, "content");
}
