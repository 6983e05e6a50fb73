using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend;

/// <summary>
/// Serves the audio files of one folder at "/audio/NAME" (OGG Vorbis or WAV), so that live ops can point a music
/// setting at this server and the game's remote audio can be tried against it. Only plain file names of that folder
/// are served: no sub-folders, and no way out of it, through a symbolic link either: a file is served only when its
/// real path (every link followed) lies inside the folder's real path.
/// </summary>
public static partial class AudioFiles
{
    public const string PathPrefix = "/audio/";

    /// <summary>The folder served when no --audio-dir is given.</summary>
    public static string DefaultFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Verdigo.Backend", "audio");

    public static void Map(WebApplication app, string folder)
    {
        var root = Path.GetFullPath(folder);
        app.MapGet(PathPrefix + "{name}", (string name) =>
        {
            if (!SafeName().IsMatch(name)) return Results.NotFound();
            string file;
            try
            {
                file = RealPath(Path.Combine(root, name));
                if (Path.GetDirectoryName(file) != RealPath(root) || !File.Exists(file)) return Results.NotFound();
            }
            catch (IOException)
            {
                return Results.NotFound();
            }
            var type = name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? "audio/wav" : "audio/ogg";
            return Results.File(file, type, enableRangeProcessing: true);
        });
    }

    /// <summary>The path with every symbolic link along it followed, as the operating system would.</summary>
    /// <exception cref="IOException">A loop of links.</exception>
    internal static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        for (var hops = 0; hops < 40; hops++)
        {
            var root = Path.GetPathRoot(full)!;
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? next = null;
            for (var i = 0; i < parts.Length && next is null; i++)
            {
                var step = Path.Combine(current, parts[i]);
                if (new FileInfo(step).LinkTarget is { } target)
                {
                    next = Path.GetFullPath(Path.Combine([current, target, .. parts[(i + 1)..]]));
                }
                current = step;
            }
            if (next is null) return full;
            full = next;
        }
        throw new IOException("too many symbolic links: " + path);
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]*\.(ogg|wav)$", RegexOptions.IgnoreCase)]
    private static partial Regex SafeName();
}
