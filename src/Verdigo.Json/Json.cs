using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Verdigo.Engine;

/// <summary>
/// Reads and writes JSON in the engine's value model.
/// </summary>
/// <remarks>
/// <para>The model: an object is an <see cref="OrderedDictionary{TKey,TValue}"/> of string to value whose keys keep
/// their order of appearance (a key that appears twice keeps its first position and takes the later value);
/// an array is a <see cref="List{T}"/> of values; a string is a <see cref="string"/>; a number written without a
/// decimal point or exponent is a <see cref="long"/> (one too large for a long is a <see cref="double"/>), every
/// other number a <see cref="double"/>; true and false are <see cref="bool"/>; null is null.</para>
/// <para>Reading is strict JSON (RFC 8259): no comments, no trailing commas, exactly one value with only
/// whitespace around it, nesting at most 256 deep. A UTF-8 byte order mark at the start is skipped.
/// A number beyond the range of a double (such as 1e400) is an error, since it could not be written back.
/// Every failure is a <see cref="JsonParseException"/> that says where the text went wrong.</para>
/// <para>Writing is compact (no whitespace) and pure ASCII:
/// strings in double quotes with the escapes \" \\ \b \f \n \r \t and every other character outside
/// 32..126 as \u and four lower-case hexadecimal digits (per UTF-16 code unit, so a character beyond the
/// basic plane becomes two escapes); '/' is not escaped.
/// All integer types (sbyte to ulong) in plain decimal. A float or double in the shortest text that reads back
/// to the same value of its own type, in positional notation with a point (never an exponent), a whole number
/// without a point: 2.0 is "2", 1e21 is "1000000000000000000000", 1e-7 is "0.0000001", -0.0 is "-0".
/// NaN and the infinities are not JSON and are written as null.
/// A decimal as its exact value without trailing zeros (2.50m is "2.5").
/// A char as a one-character string. An enum value as a string holding <see cref="Enum.ToString()"/>: its member
/// name, the names joined by ", " for a combination of [Flags] members, and its number (as a string) when it
/// names no member. Booleans as true and false, null as null.
/// Any dictionary (<see cref="System.Collections.IDictionary"/>, <see cref="IDictionary{TKey,TValue}"/> or
/// <see cref="IReadOnlyDictionary{TKey,TValue}"/> with string keys) as an object in its own enumeration order;
/// keys of a non-generic dictionary may also be integers or enum values, written as their text.
/// Lists, arrays and every other <see cref="System.Collections.IEnumerable"/> except string as arrays.
/// Anything else (DateTime, Guid, TimeSpan, plain objects...) throws <see cref="NotSupportedException"/> naming
/// the type, and nesting deeper than 256 levels (usually a container that holds itself) throws
/// <see cref="InvalidOperationException"/>.</para>
/// <para>All members are safe to call from any thread. Short strings that repeat (keys above all) may come
/// back as one shared instance, within a parse and across parses on the same thread.</para>
/// </remarks>
public static class Json
{
    /// <summary>Parses JSON text into the value model.</summary>
    /// <exception cref="JsonParseException">The text is not one valid JSON value.</exception>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rented = ArrayPool<byte>.Shared.Rent(Utf8Length(text));
        try
        {
            var status = Utf8.FromUtf16(text, rented, out var read, out var written, replaceInvalidSequences: false);
            if (status != System.Buffers.OperationStatus.Done)
            {
                throw JsonValueReader.Error(rented.AsSpan(0, written), written, "the text holds an unpaired surrogate at character " + read, null);
            }
            return JsonValueReader.Read(rented.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Parses UTF-8 JSON text (with or without a byte order mark) into the value model.</summary>
    /// <exception cref="JsonParseException">The text is not one valid JSON value, or not valid UTF-8.</exception>
    public static object? Parse(ReadOnlySpan<byte> utf8) => JsonValueReader.Read(utf8);

    /// <summary>Parses UTF-8 JSON text, making each object's dictionary through <paramref name="objects"/>.</summary>
    /// <exception cref="JsonParseException">The text is not one valid JSON value, or not valid UTF-8.</exception>
    public static object? Parse(ReadOnlySpan<byte> utf8, JsonObjectFactory objects) => JsonValueReader.Read(utf8, objects);

    /// <summary>Parses JSON text whose value must be an object.</summary>
    /// <exception cref="JsonParseException">The text is not valid JSON, or its value is not an object.</exception>
    public static OrderedDictionary<string, object?> ParseObject(string text) =>
        Parse(text) as OrderedDictionary<string, object?> ?? throw NotA("an object", text);

    /// <summary>Parses UTF-8 JSON text whose value must be an object.</summary>
    /// <exception cref="JsonParseException">The text is not valid JSON, or its value is not an object.</exception>
    public static OrderedDictionary<string, object?> ParseObject(ReadOnlySpan<byte> utf8) =>
        Parse(utf8) as OrderedDictionary<string, object?> ?? throw NotA("an object", utf8);

    /// <summary>Parses JSON text whose value must be an array.</summary>
    /// <exception cref="JsonParseException">The text is not valid JSON, or its value is not an array.</exception>
    public static List<object?> ParseArray(string text) =>
        Parse(text) as List<object?> ?? throw NotA("an array", text);

    /// <summary>Writes a value as JSON text.</summary>
    /// <exception cref="NotSupportedException">The value holds something of a type JSON cannot express.</exception>
    public static string Serialize(object? value)
    {
        using var writer = new JsonValueWriter();
        writer.WriteValue(value);
        return Encoding.Latin1.GetString(writer.Written);
    }

    /// <summary>Appends a value as JSON text to <paramref name="output"/>; nothing is appended if writing fails.</summary>
    /// <exception cref="NotSupportedException">The value holds something of a type JSON cannot express.</exception>
    public static void Serialize(StringBuilder output, object? value)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var writer = new JsonValueWriter();
        writer.WriteValue(value);
        var bytes = writer.Written;
        Span<char> chunk = stackalloc char[1024];
        output.EnsureCapacity(output.Length + bytes.Length);
        while (!bytes.IsEmpty)
        {
            var n = Math.Min(bytes.Length, chunk.Length);
            Encoding.Latin1.GetChars(bytes[..n], chunk);
            output.Append(chunk[..n]);
            bytes = bytes[n..];
        }
    }

    /// <summary>Writes a value as JSON text in UTF-8 (all ASCII) to a buffer writer.</summary>
    /// <exception cref="NotSupportedException">The value holds something of a type JSON cannot express; part of the text may have been written.</exception>
    public static void Serialize(IBufferWriter<byte> output, object? value)
    {
        ArgumentNullException.ThrowIfNull(output);
        var writer = JsonValueWriter.Rent(output);
        try
        {
            writer.WriteValue(value);
            writer.Flush();
        }
        finally
        {
            writer.Return();
        }
    }

    /// <summary>Writes a value as JSON text in UTF-8 (all ASCII) to a stream.</summary>
    /// <exception cref="NotSupportedException">The value holds something of a type JSON cannot express; part of the text may have been written.</exception>
    public static void Serialize(Stream output, object? value)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var writer = new JsonValueWriter(output);
        writer.WriteValue(value);
        writer.Flush();
    }

    /// <summary>Writes a value as JSON text in UTF-8 (all ASCII).</summary>
    /// <exception cref="NotSupportedException">The value holds something of a type JSON cannot express.</exception>
    public static byte[] SerializeToUtf8Bytes(object? value)
    {
        using var writer = new JsonValueWriter();
        writer.WriteValue(value);
        return writer.Written.ToArray();
    }

    private static int Utf8Length(string text) =>
        text.Length <= 1 << 20 ? Encoding.UTF8.GetMaxByteCount(text.Length) : Encoding.UTF8.GetByteCount(text);

    private static JsonParseException NotA(string kind, string text) => NotA(kind, Encoding.UTF8.GetBytes(text));

    private static JsonParseException NotA(string kind, ReadOnlySpan<byte> utf8)
    {
        // Point at the value itself, past any BOM and leading whitespace.
        var start = utf8.StartsWith(JsonValueReader.Bom) ? 3 : 0;
        var skipped = utf8[start..].IndexOfAnyExcept(" \t\r\n"u8);
        return JsonValueReader.Error(utf8, start + Math.Max(skipped, 0), "expected " + kind, null);
    }
}
