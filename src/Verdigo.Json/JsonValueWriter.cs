using System.Buffers;
using System.Buffers.Text;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// Writes values as compact JSON into a pooled UTF-8 buffer. Every character outside printable ASCII is
/// escaped, so the output is pure ASCII and reads the same as UTF-8, Latin-1 or UTF-16 after widening.
/// </summary>
internal sealed class JsonValueWriter : IDisposable
{
    /// <summary>Deepest nesting written; deeper values are almost surely a container holding itself.</summary>
    public const int MaxDepth = 256;

    // A double in positional notation is at most a sign, 309 digits and a point, or "-0." + 323 zeros + 1 digit.
    private const int MaxNumberLength = 340;

    private const int FlushThreshold = 64 * 1024;

    private static readonly SearchValues<char> Plain = SearchValues.Create(MakePlain());

    private readonly IBufferWriter<byte>? _bufferSink;
    private readonly Stream? _streamSink;
    private byte[] _buffer;
    private int _pos;

    /// <summary>A writer that keeps everything in its buffer (read it with <see cref="Written"/>).</summary>
    public JsonValueWriter(int initialSize = 4096)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(initialSize);
    }

    /// <summary>A writer that hands full chunks to a buffer writer; call <see cref="Flush"/> at the end.</summary>
    public JsonValueWriter(IBufferWriter<byte> sink)
        : this(FlushThreshold)
    {
        _bufferSink = sink;
    }

    /// <summary>A writer that hands full chunks to a stream; call <see cref="Flush"/> at the end.</summary>
    public JsonValueWriter(Stream sink)
        : this(FlushThreshold)
    {
        _streamSink = sink;
    }

    /// <summary>The bytes written and not yet flushed.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _pos);

    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _pos = 0;
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Passes what is buffered to the sink, if there is one.</summary>
    public void Flush()
    {
        if (_pos == 0)
        {
            return;
        }
        if (_bufferSink is not null)
        {
            _bufferSink.Write(_buffer.AsSpan(0, _pos));
        }
        else if (_streamSink is not null)
        {
            _streamSink.Write(_buffer, 0, _pos);
        }
        else
        {
            return;
        }
        _pos = 0;
    }

    public void WriteValue(object? value, int depth = 0)
    {
        switch (value)
        {
            case null:
                WriteRaw("null"u8);
                return;
            case string s:
                WriteString(s);
                return;
            case long l:
                WriteInteger(l);
                return;
            case double d:
                WriteDouble(d);
                return;
            case bool b:
                WriteRaw(b ? "true"u8 : "false"u8);
                return;
            case OrderedDictionary<string, object?> ordered:
                WriteOrdered(ordered, depth);
                return;
            case List<object?> list:
                WriteItems(CollectionsMarshal.AsSpan(list), depth);
                return;
            case int i:
                WriteInteger(i);
                return;
            case float f:
                WriteSingle(f);
                return;
            case Enum e:
                WriteString(e.ToString());
                return;
            case Dictionary<string, object?> dict:
                WriteDictionary(dict, depth);
                return;
            case object?[] array:
                WriteItems(array, depth);
                return;
            case uint u:
                WriteInteger(u);
                return;
            case ulong ul:
                Reserve(20);
                Utf8Formatter.TryFormat(ul, _buffer.AsSpan(_pos), out var written);
                _pos += written;
                return;
            case short sh:
                WriteInteger(sh);
                return;
            case ushort us:
                WriteInteger(us);
                return;
            case byte by:
                WriteInteger(by);
                return;
            case sbyte sb:
                WriteInteger(sb);
                return;
            case char c:
                WriteString(c.ToString());
                return;
            case decimal m:
                WriteDecimal(m);
                return;
            case IDictionary<string, object?> generic:
                WriteDictionary(generic, depth);
                return;
            case IReadOnlyDictionary<string, object?> readOnly:
                WriteDictionary(readOnly, depth);
                return;
            case IDictionary untyped:
                WriteUntypedDictionary(untyped, depth);
                return;
            case IEnumerable enumerable:
                WriteEnumerable(enumerable, depth);
                return;
            default:
                throw Unsupported(value.GetType());
        }
    }

    public void WriteString(string s)
    {
        Reserve(s.Length + 2);
        _buffer[_pos++] = (byte)'"';
        ReadOnlySpan<char> rest = s;
        while (true)
        {
            var run = rest.IndexOfAnyExcept(Plain);
            if (run < 0)
            {
                WriteAscii(rest);
                break;
            }
            WriteAscii(rest[..run]);
            rest = rest[run..];
            // Escaped characters tend to come in runs (other scripts); stay here while they do.
            var escaped = 0;
            Reserve(6 * Math.Min(rest.Length, 64) + 1);
            while (escaped < rest.Length && escaped < 64 && NeedsEscape(rest[escaped]))
            {
                WriteEscape(rest[escaped]);
                escaped++;
            }
            rest = rest[escaped..];
        }
        Reserve(1);
        _buffer[_pos++] = (byte)'"';
    }

    public void WriteDouble(double d) => WriteFloating(d);

    public void WriteSingle(float f) => WriteFloating(f);

    /// <summary>The shortest text that reads back to the same value of the value's own width, in positional form.</summary>
    private void WriteFloating<T>(T value) where T : IFloatingPointIeee754<T>, IUtf8SpanFormattable
    {
        if (!T.IsFinite(value))
        {
            WriteRaw("null"u8);
            return;
        }
        Reserve(MaxNumberLength);
        var dest = _buffer.AsSpan(_pos);
        value.TryFormat(dest, out var written, default, CultureInfo.InvariantCulture);
        _pos += Positional(dest, written);
    }

    private void WriteInteger(long l)
    {
        Reserve(20);
        Utf8Formatter.TryFormat(l, _buffer.AsSpan(_pos), out var written);
        _pos += written;
    }

    private void WriteDecimal(decimal m)
    {
        // Exact decimal text, without the trailing zeros that the scale of a decimal keeps.
        Reserve(32);
        var dest = _buffer.AsSpan(_pos);
        m.TryFormat(dest, out var written, default, CultureInfo.InvariantCulture);
        if (dest[..written].Contains((byte)'.'))
        {
            while (dest[written - 1] == (byte)'0')
            {
                written--;
            }
            if (dest[written - 1] == (byte)'.')
            {
                written--;
            }
        }
        _pos += written;
    }

    private void WriteOrdered(OrderedDictionary<string, object?> dict, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'{');
        var first = true;
        foreach (var pair in dict)
        {
            WriteKey(pair.Key, ref first);
            WriteValue(pair.Value, depth);
        }
        WriteByte((byte)'}');
    }

    private void WriteDictionary(IEnumerable<KeyValuePair<string, object?>> dict, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'{');
        var first = true;
        foreach (var pair in dict)
        {
            WriteKey(pair.Key, ref first);
            WriteValue(pair.Value, depth);
        }
        WriteByte((byte)'}');
    }

    private void WriteUntypedDictionary(IDictionary dict, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'{');
        var first = true;
        var entries = dict.GetEnumerator();
        try
        {
            while (entries.MoveNext())
            {
                WriteKey(KeyText(entries.Key), ref first);
                WriteValue(entries.Value, depth);
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }
        WriteByte((byte)'}');
    }

    private void WriteItems(ReadOnlySpan<object?> items, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'[');
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0)
            {
                WriteByte((byte)',');
            }
            WriteValue(items[i], depth);
        }
        WriteByte((byte)']');
    }

    private void WriteEnumerable(IEnumerable enumerable, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'[');
        var first = true;
        foreach (var item in enumerable)
        {
            if (!first)
            {
                WriteByte((byte)',');
            }
            first = false;
            WriteValue(item, depth);
        }
        WriteByte((byte)']');
    }

    private void WriteKey(string key, ref bool first)
    {
        if (!first)
        {
            WriteByte((byte)',');
        }
        first = false;
        WriteString(key);
        WriteByte((byte)':');
    }

    private static string KeyText(object key) => key switch
    {
        string s => s,
        Enum e => e.ToString(),
        char c => c.ToString(),
        sbyte or byte or short or ushort or int or uint or long or ulong => ((IFormattable)key).ToString(null, CultureInfo.InvariantCulture),
        _ => throw new NotSupportedException("Json cannot write a dictionary key of type " + key.GetType().FullName + "; keys must be strings, integers or enum values."),
    };

    private static NotSupportedException Unsupported(Type type) =>
        new("Json cannot write a value of type " + type.FullName + "; write it as a string or number first.");

    private static void Enter(ref int depth)
    {
        if (++depth > MaxDepth)
        {
            throw new InvalidOperationException("Json cannot write values nested deeper than " + MaxDepth + " levels; does a container hold itself?");
        }
    }

    private void WriteByte(byte b)
    {
        if (_pos == _buffer.Length)
        {
            Grow(1);
        }
        _buffer[_pos++] = b;
    }

    private void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_pos));
        _pos += bytes.Length;
    }

    /// <summary>Copies characters known to be printable ASCII.</summary>
    private void WriteAscii(ReadOnlySpan<char> chars)
    {
        Reserve(chars.Length);
        if (chars.Length <= 8)
        {
            var buffer = _buffer;
            var pos = _pos;
            foreach (var c in chars)
            {
                buffer[pos++] = (byte)c;
            }
            _pos = pos;
            return;
        }
        Ascii.FromUtf16(chars, _buffer.AsSpan(_pos), out var written);
        _pos += written;
    }

    private static bool NeedsEscape(char c) => c < ' ' || c > '~' || c == '"' || c == '\\';

    /// <summary>Writes one escape; the caller has reserved six bytes.</summary>
    private void WriteEscape(char c)
    {
        var buffer = _buffer;
        buffer[_pos++] = (byte)'\\';
        var shortForm = c switch
        {
            '"' => '"',
            '\\' => '\\',
            '\b' => 'b',
            '\f' => 'f',
            '\n' => 'n',
            '\r' => 'r',
            '\t' => 't',
            _ => '\0',
        };
        if (shortForm != '\0')
        {
            buffer[_pos++] = (byte)shortForm;
            return;
        }
        var hex = "0123456789abcdef"u8;
        buffer[_pos] = (byte)'u';
        buffer[_pos + 1] = hex[c >> 12];
        buffer[_pos + 2] = hex[(c >> 8) & 0xF];
        buffer[_pos + 3] = hex[(c >> 4) & 0xF];
        buffer[_pos + 4] = hex[c & 0xF];
        _pos += 5;
    }

    /// <summary>
    /// Rewrites the shortest round-trip text of a float or double from exponent form ("1E+21", "1.5E-07")
    /// into plain positional digits, which read back to the same value; returns the new length.
    /// </summary>
    internal static int Positional(Span<byte> text, int length)
    {
        var e = text[..length].IndexOf((byte)'E');
        if (e < 0)
        {
            return length;
        }
        var exponent = int.Parse(text[(e + 1)..length], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var negative = text[0] == (byte)'-';
        Span<byte> digits = stackalloc byte[24];
        var count = 0;
        var integerDigits = 0;
        var seenPoint = false;
        for (var i = negative ? 1 : 0; i < e; i++)
        {
            if (text[i] == (byte)'.')
            {
                seenPoint = true;
                continue;
            }
            digits[count++] = text[i];
            if (!seenPoint)
            {
                integerDigits++;
            }
        }
        var point = integerDigits + exponent; // digits before the decimal point
        var pos = 0;
        if (negative)
        {
            text[pos++] = (byte)'-';
        }
        if (point >= count)
        {
            digits[..count].CopyTo(text[pos..]);
            pos += count;
            text.Slice(pos, point - count).Fill((byte)'0');
            pos += point - count;
        }
        else if (point <= 0)
        {
            text[pos++] = (byte)'0';
            text[pos++] = (byte)'.';
            text.Slice(pos, -point).Fill((byte)'0');
            pos += -point;
            digits[..count].CopyTo(text[pos..]);
            pos += count;
        }
        else
        {
            digits[..point].CopyTo(text[pos..]);
            pos += point;
            text[pos++] = (byte)'.';
            digits[point..count].CopyTo(text[pos..]);
            pos += count - point;
        }
        return pos;
    }

    private void Reserve(int count)
    {
        if (_buffer.Length - _pos < count)
        {
            Grow(count);
        }
    }

    private void Grow(int count)
    {
        if (_pos >= FlushThreshold / 2)
        {
            Flush();
            if (_buffer.Length - _pos >= count)
            {
                return;
            }
        }
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _pos + count));
        _buffer.AsSpan(0, _pos).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    private static string MakePlain()
    {
        var plain = new StringBuilder();
        for (var c = ' '; c <= '~'; c++)
        {
            if (c is not '"' and not '\\')
            {
                plain.Append(c);
            }
        }
        return plain.ToString();
    }
}
