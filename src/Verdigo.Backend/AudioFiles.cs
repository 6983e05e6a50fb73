using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend;

/// <summary>
/// Serves the audio files of one folder at "/audio/NAME" (OGG Vorbis or WAV), so that live ops can point a music
/// setting at this server and the game's remote audio can be tried against it. Only plain file names of that folder
/// are served: no sub-folders, no way out of it.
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
            var file = Path.Combine(root, name);
            if (!File.Exists(file)) return Results.NotFound();
            var type = name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? "audio/wav" : "audio/ogg";
            return Results.File(file, type, enableRangeProcessing: true);
        });
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]*\.(ogg|wav)$", RegexOptions.IgnoreCase)]
    private static partial Regex SafeName();
}
