using System.Collections.Immutable;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Verdigo.Engine;

/// <summary>Builds the JSON value model from UTF-8 text with <see cref="Utf8JsonReader"/>.</summary>
internal static class JsonValueReader
{
    /// <summary>Deepest nesting of objects and arrays accepted; deeper text is an error, not a stack overflow.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = MaxDepth,
    };

    /// <summary>The UTF-8 byte order mark, skipped at the start of a text.</summary>
    public static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static readonly object True = true;
    private static readonly object False = false;

    // Small integers are everywhere in type data (ids, counts, flags): share their boxes.
    private const int SmallMin = -128;
    private const int SmallMax = 1023;
    private static readonly ImmutableArray<object> SmallLongs = MakeSmallLongs();

    private static ReadOnlySpan<double> Pow10 => [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    [ThreadStatic] private static Scratch? t_scratch;

    public static object? Read(ReadOnlySpan<byte> utf8, JsonObjectFactory? objects = null)
    {
        // A large document becomes a tree that lives on: collecting while it is built only copies it from one
        // generation to the next. Room for the whole tree is asked for up front instead (about five bytes of
        // objects per byte of text); if the runtime refuses, or the tree outgrows it, collection goes on as usual.
        var noCollection = utf8.Length >= NoCollectionThreshold && GCSettings.LatencyMode != GCLatencyMode.NoGCRegion
            && TryStartNoCollection(Math.Min((long)utf8.Length * 6, MaxNoCollectionBytes));
        try
        {
            return ReadTree(utf8, objects);
        }
        finally
        {
            if (noCollection && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                try
                {
                    GC.EndNoGCRegion();
                }
                catch (InvalidOperationException)
                {
                    // The region ended early (a collection happened after all): nothing to undo.
                }
            }
        }
    }

    private const int NoCollectionThreshold = 1 << 20;
    private const long MaxNoCollectionBytes = 200L << 20;

    private static bool TryStartNoCollection(long bytes)
    {
        try
        {
            return GC.TryStartNoGCRegion(bytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    private static object? ReadTree(ReadOnlySpan<byte> utf8, JsonObjectFactory? objects)
    {
        var start = utf8.StartsWith(Bom) ? 3 : 0;
        var body = utf8[start..];
        var reader = new Utf8JsonReader(body, Options);
        var scratch = t_scratch ?? new Scratch();
        t_scratch = null; // taken while in use, so no two parses ever share it
        scratch.Objects = objects;
        try
        {
            if (!reader.Read())
            {
                throw Error(utf8, start + body.Length, "the text holds no JSON value", null);
            }
            var value = ReadValue(ref reader, scratch);
            if (reader.Read())
            {
                throw Error(utf8, start + reader.TokenStartIndex, "more text follows the JSON value", null);
            }
            return value;
        }
        catch (JsonParseException)
        {
            throw;
        }
        catch (JsonException e)
        {
            var offset = OffsetOf(body, e.LineNumber ?? 0, e.BytePositionInLine ?? 0);
            // At the very end the reader's complaint ("invalid end of a number") hides the real fault.
            var reason = body.IndexOfAnyExcept(" \t\r\n"u8) < 0 ? "the text holds no JSON value"
                : offset >= body.Length ? "the text ends before the value is complete"
                : ReasonOf(e);
            throw Error(utf8, start + offset, reason, e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            // Invalid UTF-8 inside a string surfaces only when it is decoded, without a position of its own.
            throw Error(utf8, start + reader.TokenStartIndex, ReasonOf(e), e);
        }
        finally
        {
            scratch.Clear();
            scratch.Objects = null;
            t_scratch = scratch;
        }
    }

    /// <summary>An error at a 0-based byte offset of the whole text (BOM included).</summary>
    public static JsonParseException Error(ReadOnlySpan<byte> utf8, long offset, string reason, Exception? inner)
    {
        offset = Math.Clamp(offset, 0, utf8.Length);
        var before = utf8[..(int)offset];
        var line = before.Count((byte)'\n') + 1;
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return new JsonParseException(reason, line, offset - lineStart + 1, offset, inner);
    }

    private static object? ReadValue(ref Utf8JsonReader r, Scratch scratch)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                return ReadObject(ref r, scratch);
            case JsonTokenType.StartArray:
                return ReadArray(ref r, scratch);
            case JsonTokenType.String:
                return ReadString(ref r, scratch.Strings);
            case JsonTokenType.Number:
                return ReadNumber(ref r);
            case JsonTokenType.True:
                return True;
            case JsonTokenType.False:
                return False;
            case JsonTokenType.Null:
                return null;
            default:
                throw new FormatException("unexpected token " + r.TokenType);
        }
    }

    private static OrderedDictionary<string, object?> ReadObject(ref Utf8JsonReader r, Scratch scratch)
    {
        // Members are gathered on a shared stack first, so the dictionary is allocated once at its final size.
        var first = scratch.PairCount;
        var depth = scratch.Depth++;
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndObject)
            {
                break;
            }
            var key = ReadString(ref r, scratch.Keys);
            Next(ref r);
            scratch.PushPair(key, ReadValue(ref r, scratch));
        }
        scratch.Depth--;
        var pairs = scratch.Pairs(first);
        var dict = scratch.Objects is { } make ? make(depth, pairs.Length) : new OrderedDictionary<string, object?>(pairs.Length);
        foreach (var pair in pairs)
        {
            // A repeated key keeps its first position and takes the later value.
            dict[pair.Key] = pair.Value;
        }
        scratch.PopPairs(first);
        return dict;
    }

    private static List<object?> ReadArray(ref Utf8JsonReader r, Scratch scratch)
    {
        var first = scratch.ItemCount;
        scratch.Depth++;
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray)
            {
                break;
            }
            scratch.PushItem(ReadValue(ref r, scratch));
        }
        scratch.Depth--;
        var items = scratch.Items(first);
        var list = new List<object?>(items.Length);
        CollectionsMarshal.SetCount(list, items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(list));
        scratch.PopItems(first);
        return list;
    }

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read())
        {
            throw new FormatException("the text ends inside an object or array");
        }
    }

    private static string ReadString(ref Utf8JsonReader r, StringCache cache)
    {
        // Keyed by the token's raw bytes, escapes and all: the same bytes always give the same string.
        return r.ValueSpan.Length <= StringCache.MaxLength ? cache.Get(r.ValueSpan, ref r) : Decode(ref r);
    }

    private static string Decode(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped)
        {
            try
            {
                return r.GetString()!;
            }
            catch (InvalidOperationException) when (Unescape(r.ValueSpan) is { } text)
            {
                // An escaped lone surrogate ("\ud800") is valid JSON, and our writer writes one for such a string:
                // read back, it keeps the code unit.
                return text;
            }
        }
        return r.GetString()!;
    }

    private static readonly UTF8Encoding _StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of a string token's raw bytes with its escapes undone one code unit at a time, so that lone
    /// surrogates survive; none when the bytes between the escapes are not UTF-8. The reader has checked the
    /// escapes' grammar already.
    /// </summary>
    private static string? Unescape(ReadOnlySpan<byte> raw)
    {
        var text = new StringBuilder(raw.Length);
        var run = 0;
        var i = 0;
        try
        {
            while (i < raw.Length)
            {
                if (raw[i] != (byte)'\\')
                {
                    i++;
                    continue;
                }
                text.Append(_StrictUtf8.GetString(raw[run..i]));
                var kind = (char)raw[i + 1];
                if (kind == 'u')
                {
                    text.Append((char)int.Parse(raw.Slice(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 6;
                }
                else
                {
                    text.Append(kind switch
                    {
                        'b' => '\b',
                        'f' => '\f',
                        'n' => '\n',
                        'r' => '\r',
                        't' => '\t',
                        _ => kind, // " \ /
                    });
                    i += 2;
                }
                run = i;
            }
            text.Append(_StrictUtf8.GetString(raw[run..]));
        }
        catch (ArgumentException)
        {
            return null;
        }
        return text.ToString();
    }

    private static object ReadNumber(ref Utf8JsonReader r)
    {
        var span = r.ValueSpan;
        if (TryParseShort(span, out var whole, out var fraction, out var isWhole))
        {
            if (!isWhole)
            {
                return fraction;
            }
            return whole is >= SmallMin and <= SmallMax ? SmallLongs[(int)(whole - SmallMin)] : whole;
        }
        if (span.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && r.TryGetInt64(out var l))
        {
            return l;
        }
        var parsed = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(parsed))
        {
            throw new FormatException("the number " + Encoding.UTF8.GetString(span) + " is too large for a double");
        }
        return parsed;
    }

    /// <summary>
    /// Reads in one pass an integer of at most 18 digits (as <paramref name="whole"/>) or a decimal of at most 15
    /// digits without exponent ("2.5", "-0.125") as digits / 10^k (as <paramref name="fraction"/>): both are exact
    /// doubles, so the one division rounds correctly. Longer numbers and exponents are left to the full parsers.
    /// The reader has already checked the number's syntax.
    /// </summary>
    private static bool TryParseShort(ReadOnlySpan<byte> span, out long whole, out double fraction, out bool isWhole)
    {
        whole = 0;
        fraction = 0;
        isWhole = false;
        var negative = span[0] == (byte)'-';
        var digits = 0;
        var point = -1;
        var mantissa = 0L;
        for (var i = negative ? 1 : 0; i < span.Length; i++)
        {
            var b = span[i];
            if (b == (byte)'.')
            {
                point = digits;
                continue;
            }
            if (b is < (byte)'0' or > (byte)'9' || ++digits > 18)
            {
                return false;
            }
            mantissa = mantissa * 10 + (b - '0');
        }
        if (point < 0)
        {
            whole = negative ? -mantissa : mantissa;
            isWhole = true;
            return true;
        }
        if (digits > 15)
        {
            return false;
        }
        var value = mantissa / Pow10[digits - point];
        fraction = negative ? -value : value;
        return true;
    }

    private static long OffsetOf(ReadOnlySpan<byte> text, long line, long bytePositionInLine)
    {
        // The reader counts lines (0-based) at each '\n'.
        var offset = 0;
        for (var i = 0L; i < line; i++)
        {
            var next = text[offset..].IndexOf((byte)'\n');
            if (next < 0)
            {
                return text.Length;
            }
            offset += next + 1;
        }
        return offset + bytePositionInLine;
    }

    private static string ReasonOf(Exception e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            message = message[..cut];
        }
        if (e is InvalidOperationException && e.InnerException is { } inner)
        {
            message += " " + inner.Message;
        }
        return message.TrimEnd();
    }

    private static ImmutableArray<object> MakeSmallLongs()
    {
        var boxes = new object[SmallMax - SmallMin + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (long)(i + SmallMin);
        }
        return ImmutableArray.Create(boxes);
    }

    /// <summary>Per-thread working memory of the reader, reused from one parse to the next.</summary>
    private sealed class Scratch
    {
        private KeyValuePair<string, object?>[] _pairs = new KeyValuePair<string, object?>[64];
        private object?[] _items = new object?[64];

        public StringCache Keys { get; } = new();

        public StringCache Strings { get; } = new();

        public int PairCount { get; private set; }

        public int ItemCount { get; private set; }

        /// <summary>How deep the value being read is nested (0 for the outermost).</summary>
        public int Depth { get; set; }

        /// <summary>The caller's maker of object dictionaries for this parse, if any.</summary>
        public JsonObjectFactory? Objects { get; set; }

        public void PushPair(string key, object? value)
        {
            if (PairCount == _pairs.Length)
            {
                Array.Resize(ref _pairs, _pairs.Length * 2);
            }
            _pairs[PairCount++] = new KeyValuePair<string, object?>(key, value);
        }

        public ReadOnlySpan<KeyValuePair<string, object?>> Pairs(int first) => _pairs.AsSpan(first, PairCount - first);

        public void PopPairs(int first)
        {
            _pairs.AsSpan(first, PairCount - first).Clear();
            PairCount = first;
        }

        public void PushItem(object? item)
        {
            if (ItemCount == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
            _items[ItemCount++] = item;
        }

        public ReadOnlySpan<object?> Items(int first) => _items.AsSpan(first, ItemCount - first);

        public void PopItems(int first)
        {
            _items.AsSpan(first, ItemCount - first).Clear();
            ItemCount = first;
        }

        /// <summary>Drops what an aborted parse left behind, and gives back memory a huge one took.</summary>
        public void Clear()
        {
            Depth = 0;
            PopPairs(0);
            PopItems(0);
            if (_pairs.Length > 4096)
            {
                _pairs = new KeyValuePair<string, object?>[64];
            }
            if (_items.Length > 4096)
            {
                _items = new object?[64];
            }
        }
    }

    /// <summary>
    /// Remembers short strings by the raw UTF-8 bytes of their tokens: the same keys (and many of the same values, non-ASCII ones
    /// too) repeat throughout a document, and sharing them saves an allocation and a decode each time.
    /// Direct-mapped: a new string simply takes the slot of whatever hashed there before. Each slot keeps a copy
    /// of its string's bytes in one shared buffer, so a miss allocates nothing beyond the string itself.
    /// </summary>
    private sealed class StringCache
    {
        public const int MaxLength = 64;
        private const int Size = 1024;

        private readonly string?[] _slots = new string?[Size];
        private readonly byte[] _lengths = new byte[Size];
        private readonly byte[] _bytes = new byte[Size * MaxLength];

        /// <summary>The cached string for <paramref name="utf8"/>, or one decoded by the reader and then cached.</summary>
        public string Get(ReadOnlySpan<byte> utf8, ref Utf8JsonReader r)
        {
            var slot = (int)(Hash(utf8) & (Size - 1));
            var stored = _bytes.AsSpan(slot * MaxLength, MaxLength);
            if (_lengths[slot] == utf8.Length && _slots[slot] is { } cached && stored[..utf8.Length].SequenceEqual(utf8))
            {
                return cached;
            }
            // What is not cached yet is decoded (and its UTF-8 checked) as usual.
            var text = Decode(ref r);
            utf8.CopyTo(stored);
            _lengths[slot] = (byte)utf8.Length;
            _slots[slot] = text;
            return text;
        }

        private static uint Hash(ReadOnlySpan<byte> span)
        {
            if (span.Length >= 8)
            {
                var head = MemoryMarshal.Read<ulong>(span);
                var tail = MemoryMarshal.Read<ulong>(span[^8..]);
                var mixed = (head * 0x9E3779B97F4A7C15ul) ^ (tail * 0xC2B2AE3D27D4EB4Ful) ^ (ulong)span.Length;
                return (uint)(mixed >> 32) ^ (uint)mixed;
            }
            var h = 2166136261u;
            foreach (var b in span)
            {
                h = (h ^ b) * 16777619u;
            }
            return h;
        }
    }
}
