using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The signed save file: {"v": 1, "d": Base64 of the raw data's JSON in UTF-8, "s": MD5 of "d" and the salt}.
/// A file that fails any check is not an error to the player: the object starts empty and the file is replaced
/// at the first write after the first change.
/// </summary>
public abstract partial class TabuloObject
{
    public const long FormatVersion = 1;

    internal static ReadOnlySpan<byte> EnvelopeStart => "{\"v\":1,\"d\":\""u8;
    internal static ReadOnlySpan<byte> EnvelopeMiddle => "\",\"s\":\""u8;
    internal static ReadOnlySpan<byte> EnvelopeEnd => "\"}"u8;

    // Reused between saves (all on the main thread): the writer copies what it is handed.
    [KeptAcrossResets("scratch, emptied at each save")]
    private static readonly ArrayBufferWriter<byte> _JsonBuffer = new();

    /// <summary>Writes a whole file.</summary>
    internal delegate void FileWriter(string path, ReadOnlySpan<byte> bytes);

    /// <summary>How a file reaches the disk; tests replace it to simulate a failing disk.</summary>
    internal static FileWriter WriteFile { get; set; } = AtomicFile.WriteAllBytes;

    [StaticReset]
    internal static void ResetStatics() => WriteFile = AtomicFile.WriteAllBytes;

    /// <summary>The persistent data folder, the class name, the id and ".json".</summary>
    public string jsonFilePath => _jsonFilePath ??= Platform.persistentDataPath + "/" + GetType().Name + "/" + _id + ".json";

    private string? _jsonFilePath;

    /// <summary>Reads and checks the file and builds the row sets of the schema from it; false when it does not load.</summary>
    public bool loadFromFile()
    {
        var path = jsonFilePath;
        // Writes killed before their rename would otherwise pile up beside the file for ever.
        AtomicFile.RemoveStaleTemporaries(path);
        if (!File.Exists(path)) return false;

        object? parsed;
        try
        {
            parsed = Json.Parse(File.ReadAllBytes(path));
        }
        catch (JsonParseException e)
        {
            Log.Error(e.Message);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read " + path + ": " + e.Message);
            return false;
        }

        if (parsed is not OrderedDictionary<string, object?> file
            || !file.TryGetValue("v", out var v) || !file.TryGetValue("s", out var s) || !file.TryGetValue("d", out var d))
        {
            return false;
        }
        // A value of the wrong kind is as good as a missing one; a version other than the one written is a file
        // this build cannot know the meaning of, however well it is signed.
        if (v is not long version || version != FormatVersion || s is not string signature || d is not string payload) return false;

        // Authoring on Windows lets a developer edit the payload by hand.
        if (!Platform.isEditor && !string.Equals(Sign(payload), signature, StringComparison.Ordinal)) return false;

        if (DecodePayload(payload, path) is not { } data) return false;

        var rowSets = new OrderedDictionary<string, TabuloRowSet>(StringComparer.Ordinal);
        foreach (var name in schema.Keys)
        {
            rowSets[name] = data.TryGetValue(name, out var rows) && rows is OrderedDictionary<string, object?> rawRows
                ? new TabuloRowSet(this, name, rawRows)
                : new TabuloRowSet(this, name);
        }
        _rowSets = rowSets;
        return true;
    }

    /// <summary>
    /// Writes the object when it has changed since its last write, and waits until it is on disk. A failed write
    /// keeps it changed, so that the next cycle tries again.
    /// </summary>
    public void writeToFile()
    {
        if (saveInBackground()) Tabulo.Drain();
    }

    /// <summary>
    /// Hands the object's data to the store's writer when it has changed since its last write, and returns at once:
    /// the encoding and the disk happen off the main thread. True when something was handed over.
    /// </summary>
    public bool saveInBackground()
    {
        if (!_dirty) return false;
        _dirty = false;
        _JsonBuffer.ResetWrittenCount();
        try
        {
            Json.Serialize(_JsonBuffer, rawForSave());
        }
        catch (NotSupportedException e)
        {
            _dirty = true;
            Log.Error("Cannot write " + jsonFilePath + ": " + e.Message);
            return false;
        }
        Tabulo.Writer.Enqueue(this, jsonFilePath, _JsonBuffer.WrittenSpan);
        return true;
    }

    /// <summary>A write handed to the writer failed: the data is still here, and the next cycle tries again.</summary>
    internal void writeFailed(string message)
    {
        _dirty = true;
        Log.Error(message);
    }

    /// <summary>The whole file text for a raw data object.</summary>
    internal static string Envelope(OrderedDictionary<string, object?> raw)
    {
        var json = Json.SerializeToUtf8Bytes(raw);
        var payload = Convert.ToBase64String(json);
        return "{\"v\":1,\"d\":\"" + payload + "\",\"s\":\"" + Sign(payload) + "\"}";
    }

    /// <summary>MD5 of the payload followed by the salt, in lower-case hex. The salt stays inside this call.</summary>
    internal static string Sign(string payload) => Helpers.MD5(payload + Deployment.StoreSalt);

    /// <summary>The raw data object of a payload, or none when it is not Base64 of UTF-8 JSON of an object.</summary>
    private static OrderedDictionary<string, object?>? DecodePayload(string payload, string path)
    {
        var rented = ArrayPool<byte>.Shared.Rent(payload.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(payload, rented, out var length))
            {
                Log.Error("The store file " + path + " holds a payload that is not Base64");
                return null;
            }
            // The reader checks the UTF-8 itself.
            if (Json.Parse(rented.AsSpan(0, length)) is OrderedDictionary<string, object?> data) return data;
            Log.Error("The store file " + path + " holds a payload that is not a JSON object");
            return null;
        }
        catch (JsonParseException e)
        {
            Log.Error("The store file " + path + " holds a payload that cannot be read: " + e.Message);
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
