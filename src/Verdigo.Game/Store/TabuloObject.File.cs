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

    private static ReadOnlySpan<byte> EnvelopeStart => "{\"v\":1,\"d\":\""u8;
    private static ReadOnlySpan<byte> EnvelopeMiddle => "\",\"s\":\""u8;
    private static ReadOnlySpan<byte> EnvelopeEnd => "\"}"u8;

    // Reused between writes (all on the main thread), so a save cycle allocates no large buffers.
    [KeptAcrossResets("scratch, emptied at each write")]
    private static readonly ArrayBufferWriter<byte> _JsonBuffer = new();
    [KeptAcrossResets("scratch, emptied at each write")]
    private static readonly ArrayBufferWriter<byte> _FileBuffer = new();

    /// <summary>Writes a whole file.</summary>
    internal delegate void FileWriter(string path, ReadOnlySpan<byte> bytes);

    /// <summary>How a file reaches the disk; tests replace it to simulate a failing disk.</summary>
    internal static FileWriter WriteFile { get; set; } = AtomicFile.WriteAllBytes;

    [StaticReset]
    internal static void ResetStatics() => WriteFile = AtomicFile.WriteAllBytes;

    /// <summary>The persistent data folder, the class name, the id and ".json".</summary>
    public string jsonFilePath => Platform.persistentDataPath + "/" + GetType().Name + "/" + _id + ".json";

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
        // A value of the wrong kind is as good as a missing one.
        if (v is not long || s is not string signature || d is not string payload) return false;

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

    /// <summary>Writes the object when it has changed since its last write; a failed write keeps it changed.</summary>
    public void writeToFile()
    {
        if (!_dirty) return;
        _dirty = false;
        var path = jsonFilePath;
        try
        {
            // The folder is made by the file writer, in the same step as the temporary file.
            WriteFile(path, WriteEnvelope(raw));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            // The data is still here; the next cycle tries again.
            _dirty = true;
            Log.Error("Cannot write " + path + ": " + e.Message);
        }
    }

    /// <summary>The whole file text for a raw data object.</summary>
    internal static string Envelope(OrderedDictionary<string, object?> raw) => Encoding.ASCII.GetString(WriteEnvelope(raw));

    /// <summary>
    /// The file as the JSON writer would write {"v": 1, "d": d, "s": s}, built straight in bytes: Base64 and hex
    /// digits need no escaping, and the signature is hashed from the same bytes without copying them to text.
    /// </summary>
    private static ReadOnlySpan<byte> WriteEnvelope(OrderedDictionary<string, object?> raw)
    {
        _JsonBuffer.ResetWrittenCount();
        Json.Serialize(_JsonBuffer, raw);
        var data = _JsonBuffer.WrittenSpan;
        var file = _FileBuffer;
        file.ResetWrittenCount();

        file.Write(EnvelopeStart);
        var payload = file.GetSpan(Base64.GetMaxEncodedToUtf8Length(data.Length));
        Base64.EncodeToUtf8(data, payload, out _, out var payloadLength);
        file.Advance(payloadLength);
        var signature = Sign(file.WrittenSpan.Slice(EnvelopeStart.Length, payloadLength));
        file.Write(EnvelopeMiddle);
        var hex = file.GetSpan(signature.Length);
        Encoding.ASCII.GetBytes(signature, hex);
        file.Advance(signature.Length);
        file.Write(EnvelopeEnd);
        return file.WrittenSpan;
    }

    /// <summary>MD5 of the payload followed by the salt, in lower-case hex. The salt stays inside this call.</summary>
    internal static string Sign(string payload) => Helpers.MD5(payload + Deployment.StoreSalt);

    /// <summary>The same signature over a payload that is already ASCII bytes (the UTF-8 of its text).</summary>
    private static string Sign(ReadOnlySpan<byte> payload)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(payload);
        md5.AppendData(Encoding.UTF8.GetBytes(Deployment.StoreSalt));
        Span<byte> hash = stackalloc byte[16];
        md5.GetHashAndReset(hash);
        return Convert.ToHexStringLower(hash);
    }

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
            return Json.Parse(rented.AsSpan(0, length)) as OrderedDictionary<string, object?>;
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
