using System.Collections;
using System.Globalization;

namespace Verdigo;

/// <summary>
/// Queries: <see cref="where"/> gives a detached set that shares the rows, so later cell changes show through
/// it but later additions and deletions do not; aggregates and sorts read the rows in set order.
/// </summary>
public sealed partial class TabuloRowSet
{
    /// <summary>
    /// The rows whose cell passes <see cref="test"/> against <paramref name="value"/>. A row without the cell reads
    /// as the zero value of <paramref name="value"/>'s kind (0, 0.0, false, empty text); against a list it reads as
    /// none, which no item equals.
    /// </summary>
    public TabuloRowSet where(string column, string oper, object? value)
    {
        var zero = ZeroLike(value);
        var kept = new OrderedDictionary<string, TabuloRow>(StringComparer.Ordinal);
        foreach (var (key, row) in _rows)
        {
            var cell = row.raw.TryGetValue(column, out var stored) ? stored : zero;
            if (test(cell, oper, value)) kept.Add(key, row);
        }
        return new TabuloRowSet(_tabuloObject, _name, kept);
    }

    /// <summary>
    /// Compares a cell with a value. "in" and "notIn" look for an equal item in the list <paramref name="v2"/>;
    /// every other operator first converts <paramref name="v1"/> to <paramref name="v2"/>'s kind and is false when
    /// that fails; "=" and "!=" compare the converted values, the orderings compare both as floats.
    /// </summary>
    public static bool test(object? v1, string oper, object? v2)
    {
        switch (oper)
        {
            case "in":
                return AnyEqual(v1, v2);
            case "notIn":
                return !AnyEqual(v1, v2);
        }
        if (!TryConvertLike(v1, v2, out var converted, out var expected)) return false;
        switch (oper)
        {
            case "=":
                return Equals(converted, expected);
            case "!=":
                return !Equals(converted, expected);
            case ">":
            case ">=":
            case "<":
            case "<=":
                if (!ValueConversion.TryToSingle(converted, out var a) || !ValueConversion.TryToSingle(expected, out var b)) return false;
                return oper switch
                {
                    ">" => a > b,
                    ">=" => a >= b,
                    "<" => a < b,
                    _ => a <= b,
                };
            default:
                return false;
        }
    }

    public TabuloRow? first => _rows.Count == 0 ? null : _rows.GetAt(0).Value;

    /// <summary>The sum of the column read with <see cref="TabuloRow.get{T}"/> as floats (type data fills missing cells).</summary>
    public float sum(string column)
    {
        var total = 0f;
        foreach (var row in _rows.Values) total += row.get<float>(column);
        return total;
    }

    /// <summary>The largest cell of the column as a float, never below 0; a missing or non-numeric cell reads as 0.</summary>
    public float max(string column)
    {
        var result = 0f;
        foreach (var row in _rows.Values)
        {
            if (row.raw.TryGetValue(column, out var cell) && ValueConversion.TryToSingle(cell, out var f) && f > result) result = f;
        }
        return result;
    }

    /// <summary>
    /// The number of different values of the column. Values of different kinds differ (the integer 1 is not the
    /// double 1.0), but an integer is an integer whatever its width in memory; rows without the cell are one value.
    /// </summary>
    public int distinct(string column)
    {
        var seen = new HashSet<object?>(CellComparer.Instance);
        foreach (var row in _rows.Values)
        {
            row.raw.TryGetValue(column, out var cell);
            seen.Add(cell);
        }
        return seen.Count;
    }

    /// <summary>The rows by the column's text read as a double (text that is not a number counts as 0).</summary>
    public List<TabuloRow> sort(string column, bool desc)
    {
        double KeyOf(TabuloRow row) =>
            double.TryParse(ValueConversion.ToText(row[column]), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
        // OrderBy keeps equal rows in set order.
        return (desc ? _rows.Values.OrderByDescending(KeyOf) : _rows.Values.OrderBy(KeyOf)).ToList();
    }

    /// <summary>The rows by the cell converted to T, in T's natural order; a cell that does not convert counts as T's default.</summary>
    public List<TabuloRow> sort<T>(string column, bool desc) where T : IComparable<T>
    {
        T KeyOf(TabuloRow row) => ValueConversion.TryConvert<T>(row[column], out var v) ? v : default!;
        return (desc ? _rows.Values.OrderByDescending(KeyOf) : _rows.Values.OrderBy(KeyOf)).ToList();
    }

    public List<TabuloRow> toList() => new(_rows.Values);

    private static bool AnyEqual(object? v1, object? list)
    {
        if (list is not IList items || list is IDictionary) return false;
        foreach (var item in items)
        {
            if (test(v1, "=", item)) return true;
        }
        return false;
    }

    /// <summary>Converts v1 to the kind of v2 by the standard rules, and v2 to that same kind.</summary>
    private static bool TryConvertLike(object? v1, object? v2, out object? converted, out object? expected)
    {
        switch (v2)
        {
            case long or int or short or sbyte or byte or ushort or uint:
                // As 64-bit integers: a stored cell beyond 32 bits still equals itself.
                var okInt = ValueConversion.TryToInt64(v1, out var i1) & ValueConversion.TryToInt64(v2, out var i2);
                (converted, expected) = (i1, i2);
                return okInt;
            case double or float:
                var okDouble = ValueConversion.TryToDouble(v1, out var d1) & ValueConversion.TryToDouble(v2, out var d2);
                (converted, expected) = (d1, d2);
                return okDouble;
            case bool b:
                var okBool = ValueConversion.TryToBoolean(v1, out var b1);
                (converted, expected) = (b1, b);
                return okBool;
            case string s:
                var okText = ValueConversion.TryToText(v1, out var t1);
                (converted, expected) = (t1, s);
                return okText;
            default:
                (converted, expected) = (null, null);
                return false;
        }
    }

    /// <summary>The zero value of a value's kind; none for kinds without one.</summary>
    private static object? ZeroLike(object? value) => value switch
    {
        long or int or short or sbyte or byte or ushort or uint => 0L,
        double or float => 0.0,
        bool => false,
        string => "",
        _ => null,
    };

    /// <summary>Equality of cells by kind and value: integers as longs, floats as doubles, containers by reference.</summary>
    private sealed class CellComparer : IEqualityComparer<object?>
    {
        public static readonly CellComparer Instance = new();

        public new bool Equals(object? x, object? y) => Normal(x) is var a && Normal(y) is var b
            && (a is IList or IDictionary || b is IList or IDictionary ? ReferenceEquals(a, b) : object.Equals(a, b));

        public int GetHashCode(object? obj) => Normal(obj) switch
        {
            null => 0,
            IList or IDictionary => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj!),
            var n => n.GetHashCode(),
        };

        private static object? Normal(object? value) => value switch
        {
            int i => (long)i,
            short s => (long)s,
            sbyte s => (long)s,
            byte b => (long)b,
            ushort u => (long)u,
            uint u => (long)u,
            float f => (double)f,
            _ => value,
        };
    }
}
