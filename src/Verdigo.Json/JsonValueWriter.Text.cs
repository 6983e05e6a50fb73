/*
 * Writes a string as a quoted JSON literal in pure ASCII. WriteString alternates two steps until
 * the text is used up: it copies the run of plain characters in bulk, then escapes up to 64 of the
 * characters that follow. Plain and NeedsEscape must stay exact opposites: a character in neither
 * would keep the loop from advancing, and one in both would be copied unescaped.
 */
using System.Buffers;
using System.Text;

namespace Verdigo.Engine;

/// <summary>Strings: runs of plain ASCII copied, everything else escaped.</summary>
internal sealed partial class JsonValueWriter
{
    private static readonly SearchValues<char> Plain = SearchValues.Create(MakePlain());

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
            // An escape takes at most six bytes, so three remaining characters reserve 19. The cap
            // of 64 keeps a long string from claiming six times its whole length at once.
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

    /// <summary>Copies characters known to be printable ASCII.</summary>
    private void WriteAscii(ReadOnlySpan<char> chars)
    {
        Reserve(chars.Length);
        if (chars.Length <= 8)
        {
            // Read after Reserve, which may have replaced the buffer with a larger one.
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
        // Four bits per digit, highest first: U+00E9 gives 0, 0, e, 9. A character beyond U+FFFF
        // arrives as two surrogates and becomes two escapes, as JSON expects.
        buffer[_pos + 1] = hex[c >> 12];
        buffer[_pos + 2] = hex[(c >> 8) & 0xF];
        buffer[_pos + 3] = hex[(c >> 4) & 0xF];
        buffer[_pos + 4] = hex[c & 0xF];
        _pos += 5;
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
