using System.Buffers;
using System.Buffers.Text;
using System.Collections;
using System.Runtime.InteropServices;

namespace Verdigo.Engine;

/// <summary>
/// Writes values as compact JSON into a pooled UTF-8 buffer. Every character outside printable ASCII is
/// escaped, so the output is pure ASCII and reads the same as UTF-8, Latin-1 or UTF-16 after widening.
/// </summary>
internal sealed partial class JsonValueWriter : IDisposable
{
    /// <summary>Deepest nesting written; deeper values are almost surely a container holding itself.</summary>
    public const int MaxDepth = 256;

    private const int FlushThreshold = 64 * 1024;

    private IBufferWriter<byte>? _bufferSink;
    private readonly Stream? _streamSink;
    private byte[] _buffer;
    private int _pos;

    /// <summary>A writer that keeps everything in its buffer (read it with <see cref="Written"/>).</summary>
    public JsonValueWriter(int initialSize = 4096)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(initialSize);
    }

    /// <summary>A writer that hands full chunks to a stream; call <see cref="Flush"/> at the end.</summary>
    public JsonValueWriter(Stream sink)
        : this(FlushThreshold)
    {
        _streamSink = sink;
    }

    /// <summary>
    /// This thread's writer for buffer writers, kept between calls with its buffer, so that writing to a buffer
    /// writer allocates nothing once warm. Give it back with <see cref="Return"/>; a nested call makes its own.
    /// </summary>
    public static JsonValueWriter Rent(IBufferWriter<byte> sink)
    {
        var writer = t_cached ?? new JsonValueWriter(FlushThreshold);
        t_cached = null;
        writer._bufferSink = sink;
        return writer;
    }

    /// <summary>Hands a rented writer back for the next call on this thread, whatever was left in it dropped.</summary>
    public void Return()
    {
        _bufferSink = null;
        _pos = 0;
        t_cached = this;
    }

    [ThreadStatic] private static JsonValueWriter? t_cached;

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

    private static NotSupportedException Unsupported(Type type) =>
        new("Json cannot write a value of type " + type.FullName + "; write it as a string or number first.");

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
}
