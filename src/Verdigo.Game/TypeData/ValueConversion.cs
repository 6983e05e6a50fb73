using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The one rule set by which a stored JSON value becomes a requested kind: a 32-bit integer, a float or double, a
/// boolean or text. Doubles become integers by rounding to the nearest, ties to even. Null, dictionaries and lists
/// convert to none of these (null becomes absent text). Type rows, queries, settings and the store all use it.
/// </summary>
public static class ValueConversion
{
    public static bool TryToInt32(object? value, out int result)
    {
        if (value is int i)
        {
            result = i;
            return true;
        }
        // The 64-bit rules and then the 32-bit range: one rule set for every integer kind.
        if (TryToInt64(value, out var l) && l is >= int.MinValue and <= int.MaxValue)
        {
            result = (int)l;
            return true;
        }
        result = 0;
        return false;
    }

    /// <summary>The same rules for a 64-bit integer, the JSON model's own integer (store cells may exceed 32 bits).</summary>
    public static bool TryToInt64(object? value, out long result)
    {
        switch (value)
        {
            case long l:
                result = l;
                return true;
            case int i:
                result = i;
                return true;
            case double d:
                return TryRound(d, out result);
            case float f:
                return TryRound(f, out result);
            case bool b:
                result = b ? 1 : 0;
                return true;
            case string s:
                return long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }

    public static bool TryToDouble(object? value, out double result)
    {
        switch (value)
        {
            case double d:
                result = d;
                return true;
            case long l:
                result = l;
                return true;
            case int i:
                result = i;
                return true;
            case float f:
                result = f;
                return true;
            case bool b:
                result = b ? 1 : 0;
                return true;
            case string s:
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }

    public static bool TryToSingle(object? value, out float result)
    {
        if (value is float f)
        {
            result = f;
            return true;
        }
        var ok = TryToDouble(value, out var d);
        result = (float)d;
        return ok;
    }

    public static bool TryToBoolean(object? value, out bool result)
    {
        switch (value)
        {
            case bool b:
                result = b;
                return true;
            case long l:
                result = l != 0;
                return true;
            case int i:
                result = i != 0;
                return true;
            case double d:
                result = d != 0;
                return true;
            case float f:
                result = f != 0;
                return true;
            case string s:
                return bool.TryParse(s, out result);
            default:
                result = false;
                return false;
        }
    }

    /// <summary>The text form of a value: null gives absent (null with true); dictionaries and lists fail.</summary>
    public static bool TryToText(object? value, out string? result)
    {
        switch (value)
        {
            case null:
                result = null;
                return true;
            case string s:
                result = s;
                return true;
            case long l:
                result = l.ToString(CultureInfo.InvariantCulture);
                return true;
            case int i:
                result = i.ToString(CultureInfo.InvariantCulture);
                return true;
            case double d:
                result = DecimalText(d);
                return true;
            case float f:
                result = DecimalText(f);
                return true;
            case bool b:
                result = b ? "True" : "False";
                return true;
            default:
                result = null;
                return false;
        }
    }

    /// <summary>The text form, with null, dictionaries and lists as empty text (as the text filters read them).</summary>
    public static string ToText(object? value) => TryToText(value, out var text) ? text ?? "" : "";

    /// <summary>
    /// Converts to T when T is one of the kinds of the rule set (int, float, double, bool, string). Any other T
    /// succeeds only when the value already is one.
    /// </summary>
    public static bool TryConvert<T>(object? value, out T result)
    {
        if (typeof(T) == typeof(int))
        {
            var ok = TryToInt32(value, out var v);
            result = (T)(object)v;
            return ok;
        }
        if (typeof(T) == typeof(float))
        {
            var ok = TryToSingle(value, out var v);
            result = (T)(object)v;
            return ok;
        }
        if (typeof(T) == typeof(double))
        {
            var ok = TryToDouble(value, out var v);
            result = (T)(object)v;
            return ok;
        }
        if (typeof(T) == typeof(bool))
        {
            var ok = TryToBoolean(value, out var v);
            result = (T)(object)v;
            return ok;
        }
        if (typeof(T) == typeof(string))
        {
            var ok = TryToText(value, out var v);
            result = (T)(object)v!;
            return ok;
        }
        if (value is T same)
        {
            result = same;
            return true;
        }
        result = default!;
        return false;
    }

    /// <summary>
    /// <see cref="TryConvert{T}"/> for a kind known only at run time (a method's parameter), without making a
    /// generic method at run time, which a natively compiled build cannot.
    /// </summary>
    public static bool TryConvert(object? value, Type kind, out object? result)
    {
        bool ok;
        if (kind == typeof(int)) { ok = TryToInt32(value, out var v); result = v; }
        else if (kind == typeof(float)) { ok = TryToSingle(value, out var v); result = v; }
        else if (kind == typeof(double)) { ok = TryToDouble(value, out var v); result = v; }
        else if (kind == typeof(bool)) { ok = TryToBoolean(value, out var v); result = v; }
        else if (kind == typeof(string)) { ok = TryToText(value, out var v); result = v; }
        else
        {
            ok = kind.IsInstanceOfType(value);
            result = ok ? value : null;
        }
        return ok;
    }

    private static bool TryRound(double d, out long result)
    {
        var rounded = Math.Round(d, MidpointRounding.ToEven);
        // 2^63 itself is beyond long; every double below it converts exactly. NaN compares false with both bounds.
        var ok = rounded >= -9.2233720368547758e18 && rounded < 9.2233720368547758e18;
        result = ok ? (long)rounded : 0;
        return ok;
    }

    /// <summary>Shortest round-trip text, always positional (the JSON writer's form), never an exponent.</summary>
    private static string DecimalText(double d)
    {
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        return double.IsFinite(d) && text.Contains('E') ? Json.Serialize(d) : text;
    }

    private static string DecimalText(float f)
    {
        var text = f.ToString("R", CultureInfo.InvariantCulture);
        return float.IsFinite(f) && text.Contains('E') ? Json.Serialize(f) : text;
    }
}
