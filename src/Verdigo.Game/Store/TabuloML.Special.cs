namespace Verdigo;

/// <summary>Special target values: a weighted random pick from a type table, or the current time.</summary>
public abstract partial class TabuloML
{
    public const string SpecialWeightedRandom = "weightedRandom";
    public const string SpecialTime = "time";

    /// <summary>
    /// A rule value as a number. An object with "type" "weightedRandom" gives the "id" of a weighted pick by
    /// "column" from the type table "table", filtered first by each [column, operator, value] of "where"; "time"
    /// gives the current Unix time plus "offset". Any other object, and a pick from an empty table, give 0.
    /// Doubles are themselves, numeric text is parsed, other text is 0, other values convert by the standard rules.
    /// </summary>
    public static double getSpecial(object? o)
    {
        if (o is OrderedDictionary<string, object?> special)
        {
            if (!special.TryGetValue("type", out var type)) return 0;
            return ValueConversion.ToText(type) switch
            {
                SpecialWeightedRandom => WeightedRandom(special),
                SpecialTime => (ValueConversion.TryToInt32(special.GetValueOrDefault("offset"), out var offset) ? offset : 0) + Helpers.UnixSystemTime,
                _ => 0,
            };
        }
        return ToDouble(o);
    }

    private static double WeightedRandom(OrderedDictionary<string, object?> special)
    {
        var table = TypeSelect.Select(ValueConversion.ToText(special.GetValueOrDefault("table")));
        if (table is null) return 0;
        if (special.GetValueOrDefault("where") is List<object?> filters)
        {
            foreach (var filter in filters)
            {
                if (filter is not List<object?> { Count: >= 3 } triple) continue;
                var value = ValueConversion.ToText(getSpecial(triple[2]));
                table = table.where(ValueConversion.ToText(triple[0]), ValueConversion.ToText(triple[1]), value);
            }
        }
        var pick = table.randomWeighted(ValueConversion.ToText(special.GetValueOrDefault("column")));
        return pick?.get<int>("id") ?? 0;
    }
}
