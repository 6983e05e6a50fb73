using System.Globalization;
using System.Numerics;
using System.Text;
using Verdigo.Engine;
using Md5Algorithm = System.Security.Cryptography.MD5;

namespace Verdigo;

/// <summary>
/// Small services shared by the whole game. Members run on the main thread and keep process-wide caches
/// without locks, except <see cref="MD5"/>, which may be reached from log handlers on other threads.
/// </summary>
public static partial class Helpers
{
    private static readonly Lock _MD5Lock = new();
    private static Md5Algorithm? _MD5;

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(string strToEncrypt)
    {
        var bytes = Encoding.UTF8.GetBytes(strToEncrypt);
        byte[] hash;
        // One hasher is kept and reused; it holds state while hashing, so calls take turns.
        lock (_MD5Lock)
        {
            _MD5 ??= Md5Algorithm.Create();
            hash = _MD5.ComputeHash(bytes);
        }
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Standard Base64 with padding and no line breaks of the text's UTF-8 bytes.</summary>
    public static string Base64Encode(string plainText) => Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText));

    /// <summary>The UTF-8 text whose Base64 form is given.</summary>
    /// <exception cref="FormatException">The text is not valid Base64; callers that read untrusted text catch it.</exception>
    public static string Base64Decode(string base64Text) => Encoding.UTF8.GetString(Convert.FromBase64String(base64Text));

    /// <summary>Seconds since 1970-01-01 00:00 UTC, with the fraction, from the engine's clock.</summary>
    public static double UnixSystemTime => (Time.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>The build's version, major.minor.build ("1.0.1").</summary>
    public static string VersionString { get; } =
        Config.Version.ToString(CultureInfo.InvariantCulture) + "." + Config.SubVersion.ToString(CultureInfo.InvariantCulture)
        + "." + Config.Build.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A colour from "RRGGBB" or "RRGGBBAA" in hexadecimal (a leading "#" is dropped) or "R,G,B" in decimal, each
    /// component divided by 255. Text in none of these forms logs an error and gives magenta, which shows on screen.
    /// </summary>
    public static Color StringToColor(string s)
    {
        var text = s.StartsWith('#') ? s[1..] : s;
        // Hex only when every character is a hex digit: "10,20,30" is eight characters too, and is decimal.
        if (text.Length is 6 or 8 && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            if (text.Length == 6) v = (v << 8) | 0xFF;
            return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        var parts = text.Split(',');
        if (parts.Length >= 3
            && TryDecimal(parts[0], out var r) && TryDecimal(parts[1], out var g) && TryDecimal(parts[2], out var b))
        {
            return new Color(r / 255f, g / 255f, b / 255f);
        }
        Log.Error("Cannot read the colour " + s);
        return new Color(1f, 0f, 1f);
    }

    /// <summary>
    /// A number or numeric text as a 32-bit integer, fractions rounded to the nearest, halves to even; absent gives 0.
    /// A boolean gives 1 or 0. Text that is not a number, and values that are not numbers, give 0; a number out of range throws
    /// <see cref="OverflowException"/>.
    /// </summary>
    public static int ToInt32(object? o)
    {
        switch (o)
        {
            case null:
                return 0;
            case string text:
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? Convert.ToInt32(d) : 0;
            case IConvertible convertible when IsNumber(convertible.GetTypeCode()):
                // Convert rounds float, double and decimal halves to even.
                return convertible.ToInt32(CultureInfo.InvariantCulture);
            default:
                return 0;
        }
    }

    public static List<float> ToList(Vector3 vector3) => [vector3.X, vector3.Y, vector3.Z];

    public static List<float> ToList(Vector2 vector2) => [vector2.X, vector2.Y];

    /// <summary>The text with its first character in upper case; an empty text stays empty.</summary>
    public static string ToUpperFirstLetter(string s) =>
        s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Forgets every cache and in-memory switch (headless host reset).</summary>
    [StaticReset]
    internal static void ResetStatics()
    {
        ResetResources();
        ResetText();
        ResetRandom();
    }

    private static bool TryDecimal(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static bool IsNumber(TypeCode code) => code is TypeCode.Boolean or TypeCode.SByte or TypeCode.Byte
        or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64
        or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;
}
