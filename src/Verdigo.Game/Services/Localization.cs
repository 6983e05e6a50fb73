using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Texts by key in the player's language, from the type-data table "localizations" (one row per "key" with its
/// "translations": language code → text with {0}, {1}, ... placeholders). The language code follows the
/// device's system language and is fixed at first use; so is the table, read at the first <see cref="Get"/>.
/// As a component on a label, it translates the label once when it is created.
/// </summary>
public sealed class Localization : Component
{
    public const string TableName = "localizations";

    /// <summary>The language every text falls back to.</summary>
    public const string Fallback = "en";

    private static Dictionary<string, OrderedDictionary<string, object?>>? _Database;
    private static string? _KnownLanguage;

    /// <summary>The key of the label's text; empty means the label's own text is the key.</summary>
    public string translationKey { get; set; } = "";

    /// <summary>The language code of the device's system language; "en" for English and every unlisted one.</summary>
    public static string Language => _KnownLanguage ??= CodeOf(Platform.systemLanguage);

    /// <summary>
    /// The translation of <paramref name="key"/> in <see cref="Language"/>, else in "en", with the placeholders
    /// filled from <paramref name="p"/>; the key itself when there is no row or the row has neither language.
    /// </summary>
    public static string Get(string key, params object?[] p)
    {
        _Database ??= BuildDatabase();
        if (!_Database.TryGetValue(key, out var translations)) return key;
        if (!translations.TryGetValue(Language, out var value) && !translations.TryGetValue(Fallback, out value)) return key;
        var text = ValueConversion.ToText(value);
        if (p.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, p);
        }
        catch (FormatException)
        {
            // A translation with a placeholder beyond the values given shows unfilled rather than failing the caller.
            Log.Warning("Translation of " + key + " in " + Language + " does not fit its " + p.Length + " values");
            return text;
        }
    }

    protected override void Awake()
    {
        var label = GetComponent<Label>();
        if (label is null) return;
        var key = string.IsNullOrEmpty(translationKey) ? label.text : translationKey;
        label.text = Get(key);
    }

    /// <summary>The code the translation tables use for a system language.</summary>
    public static string CodeOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Afrikaans => "af",
        SystemLanguage.Arabic => "ar",
        SystemLanguage.Basque => "eu",
        SystemLanguage.Belarusian => "by",
        SystemLanguage.Bulgarian => "bg",
        SystemLanguage.Catalan => "ca",
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "zh-CN",
        SystemLanguage.ChineseTraditional => "zh-TW",
        SystemLanguage.Czech => "cs",
        SystemLanguage.Danish => "da",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.Estonian => "et",
        SystemLanguage.Faroese => "fo",
        SystemLanguage.Finnish => "fi",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Greek => "el",
        SystemLanguage.Hebrew => "iw",
        SystemLanguage.Hungarian => "hu",
        SystemLanguage.Indonesian => "in",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Latvian => "lv",
        SystemLanguage.Lithuanian => "lt",
        SystemLanguage.Norwegian => "no",
        SystemLanguage.Polish => "pl",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Romanian => "ro",
        SystemLanguage.Russian => "ru",
        SystemLanguage.SerboCroatian => "sh",
        SystemLanguage.Slovak => "sk",
        SystemLanguage.Slovenian => "sl",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Swedish => "sv",
        SystemLanguage.Thai => "th",
        SystemLanguage.Turkish => "tr",
        SystemLanguage.Ukrainian => "uk",
        SystemLanguage.Vietnamese => "vi",
        SystemLanguage.Icelandic => "is",
        SystemLanguage.Italian => "it",
        _ => Fallback,
    };

    private static Dictionary<string, OrderedDictionary<string, object?>> BuildDatabase()
    {
        var database = new Dictionary<string, OrderedDictionary<string, object?>>(StringComparer.Ordinal);
        if (!TypeSelect.Exists(TableName)) return database;
        foreach (var row in TypeSelect.Select(TableName)!)
        {
            if (row.TryGetValue("key", out var key) && key is string k && row.TryGetValue("translations", out var t)
                && t is OrderedDictionary<string, object?> translations)
            {
                database[k] = translations;
            }
        }
        return database;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _Database = null;
        _KnownLanguage = null;
    }
}
