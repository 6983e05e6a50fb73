using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Copies the type-data table "settings" into the class-wide fields of <see cref="Settings"/> by field name: each
/// row's "name" picks the field (exact case), its "value" is converted to the field's kind. Later rows win.
/// </summary>
public abstract class SettingsBase
{
    private const int VectorComponents = 3;

    [KeptAcrossResets("the fields of the settings classes, read once")]
    private static Dictionary<string, FieldInfo>? _Fields;
    [KeptAcrossResets("the built-in defaults, read once before anything changes them")]
    private static Dictionary<FieldInfo, object?>? _Defaults;

    protected SettingsBase()
    {
    }

    /// <summary>Copies at every type-data load from now on, and at once when type data is already loaded.</summary>
    public static void Initialize()
    {
        TypeDataLoader.OnTypeDataLoaded -= UpdateStaticsFromType;
        TypeDataLoader.OnTypeDataLoaded += UpdateStaticsFromType;
        if (TypeDataLoader.TypeDataLoaded) UpdateStaticsFromType();
    }

    /// <summary>
    /// The copier. Without a "settings" table nothing changes. A row whose name matches no field is ignored; a row
    /// without a name or value, or whose value does not convert to the field's kind, is logged as a warning and
    /// leaves its field as it was, and the other rows are still copied.
    /// </summary>
    public static void UpdateStaticsFromType()
    {
        if (!TypeSelect.Exists(TypeTable.SettingsTableName)) return;
        var table = TypeSelect.Select(TypeTable.SettingsTableName)!;
        foreach (var row in table)
        {
            if (!row.TryGetValue("name", out var nameValue) || !ValueConversion.TryToText(nameValue, out var name) || name is null)
            {
                WarnOnce("Settings row " + row._id + " has no name and is not copied");
                continue;
            }
            if (!Fields.TryGetValue(name, out var field)) continue;
            if (!row.TryGetValue("value", out var value))
            {
                WarnOnce("Setting " + name + " has no value in type data and keeps its value");
                continue;
            }
            if (!TryConvert(value, field.FieldType, out var converted))
            {
                WarnOnce("Setting " + name + " keeps its value: the type data gives " + Shown(value) + ", which is not " + KindName(field.FieldType));
            }
            else if (!Sane(field, converted))
            {
                var range = field.GetCustomAttribute<SettingRangeAttribute>();
                WarnOnce("Setting " + name + " keeps its value: the type data gives " + Shown(value) + ", which is "
                    + (range is null ? "not a finite number" : "outside its range of " + Number(range.Min) + " to " + Number(range.Max)));
            }
            else
            {
                field.SetValue(null, converted);
            }
        }
    }

    /// <summary>
    /// A damaged row is said once a run: the table is copied again at every type-data load, and the same row gives
    /// the same warning each time.
    /// </summary>
    private static void WarnOnce(string message)
    {
        if (_Warned.Add(message)) Log.Warning(message);
    }

    [StaticReset]
    internal static void ResetWarnings() => _Warned.Clear();

    private static readonly HashSet<string> _Warned = new(StringComparer.Ordinal);

    private const int ShownLength = 40;

    /// <summary>A value as the type data wrote it, cut short when long.</summary>
    private static string Shown(object? value)
    {
        var text = Json.Serialize(value);
        return text.Length <= ShownLength ? text : text[..ShownLength] + "...";
    }

    private static string Number(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string KindName(Type kind) =>
        kind == typeof(int) ? "a whole number"
        : kind == typeof(float) || kind == typeof(double) ? "a number"
        : kind == typeof(bool) ? "true or false"
        : kind == typeof(string) ? "text"
        : kind == typeof(Vector3) ? "a list of three numbers, such as \"[0,20,-12]\""
        : "a " + kind.Name;

    /// <summary>The "value" of the "settings" row with the id <paramref name="settingId"/>, as T.</summary>
    public static T Get<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(int settingId)
    {
        var row = TypeSelect.Select(TypeTable.SettingsTableName, settingId);
        return row is null ? TypeRow.Cell<T>(null) : row.get<T>("value");
    }

    /// <summary>Remembers the built-in values of the fields; <see cref="Settings"/> calls it as it is initialised.</summary>
    private protected static void CaptureDefaults()
    {
        _Defaults = new Dictionary<FieldInfo, object?>();
        foreach (var field in Fields.Values) _Defaults[field] = field.GetValue(null);
    }

    /// <summary>Puts every field back to its built-in value.</summary>
    private protected static void RestoreDefaults()
    {
        if (_Defaults is null) return;
        foreach (var (field, value) in _Defaults) field.SetValue(null, value);
    }

    private static Dictionary<string, FieldInfo> Fields => _Fields ??= typeof(Settings)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsInitOnly && !f.IsLiteral)
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>
    /// Whether a converted number is finite in the field's own kind (1e39 is not, as a float) and within the
    /// field's <see cref="SettingRangeAttribute"/>; other kinds always are.
    /// </summary>
    private static bool Sane(FieldInfo field, object? value)
    {
        var range = field.GetCustomAttribute<SettingRangeAttribute>();
        bool Holds(float f) => float.IsFinite(f) && (range is null || range.Holds(f));
        return value switch
        {
            float f => Holds(f),
            double d => double.IsFinite(d) && (range is null || range.Holds((float)d)),
            Vector3 v => Holds(v.X) && Holds(v.Y) && Holds(v.Z),
            _ => true,
        };
    }

    private static bool TryConvert(object? value, Type kind, out object? result)
    {
        result = null;
        if (kind == typeof(Vector3))
        {
            if (!TryVector(value, out var v)) return false;
            result = v;
            return true;
        }
        if (kind == typeof(int) && ValueConversion.TryToInt32(value, out var i)) result = i;
        else if (kind == typeof(float) && ValueConversion.TryToSingle(value, out var f)) result = f;
        else if (kind == typeof(double) && ValueConversion.TryToDouble(value, out var d)) result = d;
        else if (kind == typeof(bool) && ValueConversion.TryToBoolean(value, out var b)) result = b;
        else if (kind == typeof(string) && ValueConversion.TryToText(value, out var s) && s is not null) result = s;
        return result is not null;
    }

    /// <summary>A 3-vector from JSON text of a list of three numbers, such as "[0,20,-12]" (a JSON list is taken too).</summary>
    private static bool TryVector(object? value, out Vector3 vector)
    {
        vector = default;
        var list = value as List<object?>;
        if (list is null && value is string text)
        {
            try
            {
                list = Json.Parse(text) as List<object?>;
            }
            catch (JsonParseException)
            {
                return false;
            }
        }
        if (list is null || list.Count != VectorComponents) return false;
        var xyz = new float[VectorComponents];
        for (var k = 0; k < VectorComponents; k++)
        {
            if (!ValueConversion.TryToText(list[k], out var element) || !ValueConversion.TryToSingle(element, out xyz[k])) return false;
        }
        vector = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }
}
