using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The gateway's messages that wait for a connection across runs: analytics events and error reports, as the
/// JSON text they were first written in, so that they keep their stamps and session ids. One file in the
/// persistent data folder, replaced whole (<see cref="AtomicFile"/>); a file that cannot be read is set aside
/// and the queue starts empty.
/// </summary>
public static class OfflineQueue
{
    public const string FileName = "gateway-queue.json";

    /// <summary>Most messages kept; beyond it the oldest go first.</summary>
    public const int MaxMessages = 1000;

    /// <summary>Most bytes of message text kept (the texts are ASCII: a character is a byte).</summary>
    public const long MaxBytes = 1024 * 1024;

    public static string FilePath => Path.Combine(Platform.persistentDataPath, FileName);

    /// <summary>
    /// The messages kept by an earlier run, oldest first, how many were dropped for room so far, and whether the
    /// back end acknowledges what it stores.
    /// </summary>
    public static (List<string> Messages, long Dropped, bool Acks) Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return ([], 0, false);
        try
        {
            var file = Json.ParseObject(File.ReadAllBytes(path));
            var messages = (file.GetValueOrDefault("messages") as List<object?> ?? []).OfType<string>().ToList();
            var dropped = file.GetValueOrDefault("dropped") is long count ? count : 0;
            if (dropped < 0)
            {
                // A count of messages cannot be below none: it starts again from none rather than be saved back.
                Log.Warning("Gateway queue file holds a negative dropped count (" + dropped.ToString(System.Globalization.CultureInfo.InvariantCulture) + "); it counts from 0");
                dropped = 0;
            }
            return (messages, dropped, file.GetValueOrDefault("acks") is true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonParseException)
        {
            Log.Warning("Gateway queue file unreadable, set aside: " + e.Message);
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception moved) when (moved is IOException or UnauthorizedAccessException)
            {
            }
            return ([], 0, false);
        }
    }

    /// <summary>Replaces the file with these messages; with none, nothing dropped and no acknowledgements known, the file goes.</summary>
    public static void Save(IReadOnlyList<string> messages, long dropped, bool acks = false)
    {
        var path = FilePath;
        if (messages.Count == 0 && dropped == 0 && !acks)
        {
            if (File.Exists(path)) File.Delete(path);
            return;
        }
        var file = new OrderedDictionary<string, object?> { ["dropped"] = dropped, ["messages"] = messages };
        if (acks) file["acks"] = true;
        var text = Json.Serialize(file);
        // Most saves under acknowledgements find nothing changed: no write then.
        if (_LastSaved == (path, text) && File.Exists(path)) return;
        AtomicFile.WriteAllText(path, text);
        _LastSaved = (path, text);
    }

    [KeptAcrossResets("only skips writing a file again with the text it was last written with")]
    private static (string Path, string Text)? _LastSaved;
}
