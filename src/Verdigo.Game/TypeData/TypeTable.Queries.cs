using System.Numerics;
using Verdigo.Engine;
namespace Verdigo;

/// <summary>
/// Queries: filters return a new table that holds the same row objects under the same keys, in the same order,
/// so they chain; picks and aggregates read the rows in table order. A row that lacks the column a filter, an
/// aggregate or the sort reads counts as holding null.
/// </summary>
public sealed partial class TypeTable
{
    /// <summary>What <see cref="min"/> never exceeds, and what it gives for an empty table.</summary>
    public const float MinCeiling = 9999f;

    /// <summary>What <see cref="max"/> never falls below, and what it gives for an empty table.</summary>
    public const float MaxFloor = -9999f;

    /// <summary>Differences below this are scaled up by <see cref="SortScale"/> before they are truncated.</summary>
    private const float SortFineRange = 10f;

    private const float SortScale = 1000f;

    /// <summary>The engine's random source, which <see cref="random"/> and <see cref="randomWeighted"/> draw from; tests may script it.</summary>
    public static Random SharedRandom
    {
        get => RandomSource.generator;
        set => RandomSource.generator = value;
    }

    /// <summary>Compares two numbers (integers or floats) by an operator text; an unknown operator is false.</summary>
    public static bool test<T>(T v1, T v2, string oper) where T : INumber<T> => oper switch
    {
        "=" => v1 == v2,
        "!=" => v1 != v2,
        ">" => v1 > v2,
        ">=" => v1 >= v2,
        "<" => v1 < v2,
        "<=" => v1 <= v2,
        _ => false,
    };

    /// <summary>"=" is exact equality; every other operator, "&gt;" and "&lt;" included, means the texts differ.</summary>
    public static bool testString(string v1, string v2, string oper) =>
        oper == "=" ? string.Equals(v1, v2, StringComparison.Ordinal) : !string.Equals(v1, v2, StringComparison.Ordinal);

    /// <summary>Keeps the rows whose column, as text (null as empty text), passes <see cref="testString"/>.</summary>
    public TypeTable where(string column, string oper, string value)
    {
        var kept = NewRows();
        foreach (var (key, row) in _data)
        {
            row.TryGetValue(column, out var cell);
            if (testString(ValueConversion.ToText(cell), value, oper)) kept.Add(key, row);
        }
        return new TypeTable(_name, kept);
    }

    /// <summary>Keeps the rows whose column, read as an integer with <see cref="TypeRow.get{T}"/>, passes <see cref="test{T}(T,T,string)"/>.</summary>
    public TypeTable where(string column, string oper, int value)
    {
        var kept = NewRows();
        foreach (var (key, row) in _data)
        {
            if (test(row.get<int>(column), value, oper)) kept.Add(key, row);
        }
        return new TypeTable(_name, kept);
    }

    /// <summary>Keeps the rows whose column, read as a float with <see cref="TypeRow.get{T}"/>, passes <see cref="test{T}(T,T,string)"/>.</summary>
    public TypeTable where(string column, string oper, float value)
    {
        var kept = NewRows();
        foreach (var (key, row) in _data)
        {
            if (test(row.get<float>(column), value, oper)) kept.Add(key, row);
        }
        return new TypeTable(_name, kept);
    }

    /// <summary>Keeps the rows whose column, as text, equals one of <paramref name="values"/>.</summary>
    public TypeTable whereIn(string column, IEnumerable<string> values) => whereListed(column, values, true);

    /// <summary>Keeps the rows whose column, as text, equals none of <paramref name="values"/>.</summary>
    public TypeTable whereNotIn(string column, IEnumerable<string> values) => whereListed(column, values, false);

    public TypeRow? first => _data.Count == 0 ? null : _data.GetAt(0).Value;

    public TypeRow? last => _data.Count == 0 ? null : _data.GetAt(_data.Count - 1).Value;

    /// <summary>A row picked uniformly, or none when the table is empty.</summary>
    public TypeRow? random() => _data.Count == 0 ? null : _data.GetAt(SharedRandom.Next(0, _data.Count)).Value;

    /// <summary>
    /// A row picked with a chance proportional to its integer weight in <paramref name="column"/>: a draw r from
    /// 1 to the total, then the first row at which the running total reaches r. Rows of weight 0 are never picked;
    /// a table whose weights are all 0 (or that is empty) gives none.
    /// </summary>
    public TypeRow? randomWeighted(string column)
    {
        var weights = new int[_data.Count];
        long total = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            weights[i] = _data.GetAt(i).Value.get<int>(column);
            total += weights[i];
        }
        long r = total < 1 ? 1 : total < int.MaxValue ? SharedRandom.Next(1, (int)total + 1) : SharedRandom.NextInt64(1, total + 1);
        for (var i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r <= 0) return _data.GetAt(i).Value;
        }
        return null;
    }

    /// <summary>The smallest value of the column as a float, but never more than <see cref="MinCeiling"/>.</summary>
    public float min(string column)
    {
        var result = MinCeiling;
        foreach (var row in _data.Values) result = Math.Min(result, FloatOf(row, column));
        return result;
    }

    /// <summary>The largest value of the column as a float, but never less than <see cref="MaxFloor"/>.</summary>
    public float max(string column)
    {
        var result = MaxFloor;
        foreach (var row in _data.Values) result = Math.Max(result, FloatOf(row, column));
        return result;
    }

    /// <summary>
    /// A new list of all rows by the column's numeric value (null reads as 0). Two values compare by their
    /// difference, multiplied by 1000 when it is below 10 and truncated, so values closer than 0.001 are equal;
    /// equal rows keep their table order. The table itself is not reordered.
    /// </summary>
    public List<TypeRow> sort(string column, bool desc)
    {
        var n = _data.Count;
        var keys = new float[n];
        var order = new int[n];
        for (var i = 0; i < n; i++)
        {
            keys[i] = FloatOf(_data.GetAt(i).Value, column);
            order[i] = i;
        }
        Array.Sort(order, (a, b) =>
        {
            var c = SortCompare(keys[a], keys[b], desc);
            return c != 0 ? c : a.CompareTo(b);
        });
        var sorted = new List<TypeRow>(n);
        foreach (var i in order) sorted.Add(_data.GetAt(i).Value);
        return sorted;
    }

    /// <summary>The row after <paramref name="current"/> in ascending <paramref name="sort"/> order, wrapping to the first; none for a row not in the table.</summary>
    public TypeRow? next(TypeRow current, string sort)
    {
        var sorted = this.sort(sort, false);
        var i = sorted.IndexOf(current);
        if (i < 0) return null;
        return sorted[i + 1 == sorted.Count ? 0 : i + 1];
    }

    /// <summary>The row before <paramref name="current"/> in ascending <paramref name="sort"/> order, wrapping to the last; none for a row not in the table.</summary>
    public TypeRow? prev(TypeRow current, string sort)
    {
        var sorted = this.sort(sort, false);
        var i = sorted.IndexOf(current);
        if (i < 0) return null;
        return sorted[i == 0 ? sorted.Count - 1 : i - 1];
    }

    /// <summary>The sort comparison of two values: negative puts a first, positive b, 0 is equal.</summary>
    internal static int SortCompare(float a, float b, bool desc)
    {
        var d = desc ? b - a : a - b;
        if (Math.Abs(d) < SortFineRange) d *= SortScale;
        // Only the sign of the truncated difference matters; taking it directly avoids an int overflow for far-apart values.
        var t = MathF.Truncate(d);
        return t > 0 ? 1 : t < 0 ? -1 : 0;
    }

    private TypeTable whereListed(string column, IEnumerable<string> values, bool keepListed)
    {
        var set = new HashSet<string>(values, StringComparer.Ordinal);
        var kept = NewRows();
        foreach (var (key, row) in _data)
        {
            row.TryGetValue(column, out var cell);
            if (set.Contains(ValueConversion.ToText(cell)) == keepListed) kept.Add(key, row);
        }
        return new TypeTable(_name, kept);
    }

    private static float FloatOf(TypeRow row, string column)
    {
        row.TryGetValue(column, out var cell);
        return ValueConversion.TryToSingle(cell, out var f) ? f : 0f;
    }

    private static OrderedDictionary<string, TypeRow> NewRows() => new(StringComparer.Ordinal);
}
