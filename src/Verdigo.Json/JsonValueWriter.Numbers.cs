using System.Buffers.Text;
using System.Globalization;
using System.Numerics;

namespace Verdigo.Engine;

/// <summary>Numbers: integers, and floats and doubles in their shortest round-trip form without exponents.</summary>
internal sealed partial class JsonValueWriter
{
    // A double in positional notation is at most a sign, 309 digits and a point, or "-0." + 323 zeros + 1 digit.
    private const int MaxNumberLength = 340;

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
}
