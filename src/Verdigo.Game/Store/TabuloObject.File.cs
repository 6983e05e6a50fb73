using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The signed save file: {"v": 1, "d": Base64 of the raw data's JSON in UTF-8, "s": MD5 of "d" and the salt}.
/// A file that fails any check is moved aside as "NAME.json.DATE.bad", named in one error line, and the object
/// starts empty. A complete, validly signed temporary that a killed process left (a win written in its frame,
/// say), not older than the file, becomes the file before it is read; other leftovers are removed.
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

    /// <summary>
    /// Readies the main thread's side of a save before play: its JSON writer and its buffer are made on first
    /// use, and the first save of a game would otherwise make them in a frame of play.
    /// </summary>
    internal static void WarmSave()
    {
        _JsonBuffer.ResetWrittenCount();
        Json.Serialize(_JsonBuffer, _WarmSample);
        _JsonBuffer.ResetWrittenCount();
    }

    [KeptAcrossResets("an empty sample that nothing writes into")]
    private static readonly OrderedDictionary<string, object?> _WarmSample = new()
    {
        ["default"] = new OrderedDictionary<string, object?> { ["i"] = 1L, ["d"] = 0.5, ["s"] = "s", ["b"] = true, ["n"] = null, ["l"] = new List<object?> { 2L, 2.5 } },
    };

    /// <summary>Writes a whole file.</summary>
    internal delegate void FileWriter(string path, ReadOnlySpan<byte> bytes);

    /// <summary>How a file reaches the disk when tests replace it (to simulate a failing disk); null: the numbered atomic write.</summary>
    internal static FileWriter? WriteFile { get; set; }

    [StaticReset]
    internal static void ResetStatics() => WriteFile = null;

    /// <summary>The persistent data folder, the class name, the id and ".json".</summary>
    public string jsonFilePath => _jsonFilePath ??= Platform.persistentDataPath + "/" + GetType().Name + "/" + _id + ".json";

    private string? _jsonFilePath;

    /// <summary>Reads and checks the file and builds the row sets of the schema from it; false when it does not load.</summary>
    public bool loadFromFile()
    {
        var path = jsonFilePath;
        AdoptLeftover(path);
        if (!File.Exists(path)) return false;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read " + path + ": " + e.Message);
            return false;
        }
        // Authoring on Windows lets a developer edit the payload by hand.
        var (data, failure) = Check(bytes, checkSignature: !Platform.isEditor);
        if (data is null)
        {
            SetAside(path, failure!);
            return false;
        }

        var rowSets = new OrderedDictionary<string, TabuloRowSet>(StringComparer.Ordinal);
        foreach (var name in schema.Keys)
        {
            rowSets[name] = data.TryGetValue(name, out var rows) && rows is OrderedDictionary<string, object?> rawRows
                ? new TabuloRowSet(this, name, rawRows)
                : new TabuloRowSet(this, name);
        }
        _rowSets = rowSets;
        // The save's scratch dictionaries take their size now rather than in the frame of the first save.
        rawForSave();
        return true;
    }

    /// <summary>
    /// The raw data of a store file's bytes, or why they are not one: not JSON, not an object with "v", "s" and "d"
    /// of the right kinds, a signature that does not match, or a payload that is not Base64 of UTF-8 JSON of an object.
    /// </summary>
    internal static (OrderedDictionary<string, object?>? Data, string? Failure) Check(ReadOnlySpan<byte> bytes, bool checkSignature)
    {
        object? parsed;
        try
        {
            parsed = Json.Parse(bytes);
        }
        catch (JsonParseException e)
        {
            return (null, "it is not JSON (" + e.Message + ")");
        }
        if (parsed is not OrderedDictionary<string, object?> file
            || !file.TryGetValue("v", out var v) || !file.TryGetValue("s", out var s) || !file.TryGetValue("d", out var d))
        {
            return (null, "it lacks \"v\", \"s\" or \"d\"");
        }
        // A value of the wrong kind is as good as a missing one; a version other than the one written is a file
        // this build cannot know the meaning of, however well it is signed.
        if (v is not long || s is not string signature || d is not string payload) return (null, "its \"v\", \"s\" or \"d\" is of the wrong kind");
        if ((long)v != FormatVersion) return (null, "its version " + ((long)v).ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not " + FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (checkSignature && !string.Equals(Sign(payload), signature, StringComparison.Ordinal)) return (null, "its signature does not match");
        return DecodePayload(payload);
    }

    /// <summary>
    /// Puts the newest leftover temporary of <paramref name="path"/> in its place when it is complete, validly signed
    /// and not older than the file; every other leftover is removed.
    /// </summary>
    private static void AdoptLeftover(string path)
    {
        var leftovers = AtomicFile.Leftovers(path);
        if (leftovers.Count == 0) return;
        DateTime? fileWritten = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;
        string? adopted = null;
        foreach (var leftover in leftovers)
        {
            if (fileWritten is { } written && leftover.WrittenUtc < written) continue;
            try
            {
                if (Check(File.ReadAllBytes(leftover.Path), checkSignature: true).Data is null) continue;
                // Its bytes may not have reached the disk before its process died.
                using (var stream = new FileStream(leftover.Path, FileMode.Open, FileAccess.ReadWrite)) stream.Flush(flushToDisk: true);
                File.Move(leftover.Path, path, overwrite: true);
                adopted = leftover.Path;
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        foreach (var leftover in leftovers)
        {
            if (leftover.Path != adopted) AtomicFile.TryRemove(leftover.Path);
        }
        if (adopted is not null) Log.Info("Store file " + path + " taken from the complete write " + Path.GetFileName(adopted) + " of a stopped run");
    }

    /// <summary>Moves a file that failed its check aside, dated, so that nothing of it is lost, and says so in one error line.</summary>
    private static void SetAside(string path, string failure)
    {
        var stamp = DateTimeOffset.FromUnixTimeMilliseconds((long)(Helpers.UnixSystemTime * 1000)).UtcDateTime;
        var bad = path + "." + stamp.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".bad";
        try
        {
            File.Move(path, bad, overwrite: false);
            Log.Error("The store file " + path + " failed its check (" + failure + "); kept as " + bad + ", and the object starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The store file " + path + " failed its check (" + failure + ") and could not be kept aside (" + e.Message + "); the object starts empty");
        }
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
    public bool saveInBackground() => handOver(written: false);

    /// <summary>
    /// As <see cref="saveInBackground"/>, but the file's bytes reach the operating system before this returns (a
    /// killed process cannot take them, and the next start adopts them); the flush and the rename stay with the
    /// writer. For what a player must not lose, as a win: it costs the frame a file's creation and one small write.
    /// </summary>
    public bool saveInFrame() => handOver(written: true);

    private bool handOver(bool written)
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
        if (written && WriteFile is null) Tabulo.Writer.EnqueueWritten(this, jsonFilePath, _JsonBuffer.WrittenSpan);
        else Tabulo.Writer.Enqueue(this, jsonFilePath, _JsonBuffer.WrittenSpan);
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

    /// <summary>The raw data object of a payload, or why there is none: it is not Base64 of UTF-8 JSON of an object.</summary>
    private static (OrderedDictionary<string, object?>? Data, string? Failure) DecodePayload(string payload)
    {
        var rented = ArrayPool<byte>.Shared.Rent(payload.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(payload, rented, out var length)) return (null, "its payload is not Base64");
            // The reader checks the UTF-8 itself.
            if (Json.Parse(rented.AsSpan(0, length)) is OrderedDictionary<string, object?> data) return (data, null);
            return (null, "its payload is not a JSON object");
        }
        catch (JsonParseException e)
        {
            return (null, "its payload cannot be read (" + e.Message + ")");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
