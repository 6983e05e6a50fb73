using Verdigo.Engine;

namespace Verdigo.Backend;

/// <summary>
/// Reads JSON whose grammar is valid but whose strings the engine's reader refuses: an escaped surrogate without
/// its partner ("\ud800" alone), which the game's own writer emits for a broken string. Such an escape becomes
/// "\ufffd" in a copy that is only read for the columns; the message itself is stored as it was sent.
/// </summary>
public static class LenientJson
{
    /// <exception cref="JsonParseException">The text is not JSON even with lone surrogates replaced.</exception>
    public static object? Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return Json.Parse(utf8);
        }
        catch (JsonParseException)
        {
            var copy = utf8.ToArray();
            if (!ReplaceLoneSurrogates(copy)) throw;
            return Json.Parse(copy);
        }
    }

    /// <summary>Rewrites each escaped lone surrogate in place (both escapes are six bytes); true when one was found.</summary>
    public static bool ReplaceLoneSurrogates(Span<byte> text)
    {
        var found = false;
        for (var i = 0; i < text.Length - 1; i++)
        {
            if (text[i] != '\\') continue;
            if (text[i + 1] != 'u' || !Unit(text, i, out var unit))
            {
                i++; // any other escape, "\\" included, is two bytes
                continue;
            }
            if (char.IsHighSurrogate(unit) && Unit(text, i + 6, out var next) && text[i + 7] == 'u' && char.IsLowSurrogate(next))
            {
                i += 11;
                continue;
            }
            if (char.IsSurrogate(unit))
            {
                "\\ufffd"u8.CopyTo(text[i..]);
                found = true;
            }
            i += 5;
        }
        return found;
    }

    /// <summary>The code unit of a "\uXXXX" escape at <paramref name="at"/>.</summary>
    private static bool Unit(ReadOnlySpan<byte> text, int at, out char unit)
    {
        unit = '\0';
        if (at + 6 > text.Length || text[at] != '\\' || text[at + 1] != 'u') return false;
        var value = 0;
        for (var k = at + 2; k < at + 6; k++)
        {
            var digit = HexValue(text[k]);
            if (digit < 0) return false;
            value = value * 16 + digit;
        }
        unit = (char)value;
        return true;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
