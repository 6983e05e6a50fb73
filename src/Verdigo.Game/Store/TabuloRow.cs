using System.Diagnostics.CodeAnalysis;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// One row of a store object: a dictionary of cells (column → JSON value) that the save file stores as it is.
/// Cells read through <see cref="get{T}"/> fall back to the type data row named by the row's "type" cell.
/// </summary>
public sealed class TabuloRow
{
    private readonly TabuloRowSet _rowSet;
    private readonly OrderedDictionary<string, object?> _data;

    /// <summary>A row on <paramref name="data"/> (adopted; a new empty dictionary when absent).</summary>
    public TabuloRow(TabuloRowSet rowSet, OrderedDictionary<string, object?>? data = null)
    {
        _rowSet = rowSet;
        _data = data ?? new OrderedDictionary<string, object?>(StringComparer.Ordinal);
    }

    /// <summary>A cell was written: the column, the value and whether the write counted as a change.</summary>
    public event Action<string, object?, bool>? onCellUpdate;

    public event Action<TabuloRow>? onUpdate;

    public event Action<TabuloRow>? onDelete;

    public TabuloRowSet rowSet => _rowSet;

    /// <summary>The column dictionary itself.</summary>
    public OrderedDictionary<string, object?> raw => _data;

    /// <summary>The text forms of the key columns' values joined with "|"; empty text without key columns.</summary>
    public string rowKey
    {
        get
        {
            var columns = _rowSet.keyColumns;
            if (columns.Count == 0) return "";
            var parts = new object?[columns.Count];
            for (var i = 0; i < parts.Length; i++) _data.TryGetValue(columns[i], out parts[i]);
            return TabuloRowSet.Key(parts);
        }
    }

    /// <summary>
    /// The stored value, or none. Writing counts as a change unless the cell already holds this very object, so
    /// a number is always a change; a change marks the object dirty and raises the set's <c>onUpdate</c>. Every
    /// write then raises <see cref="onCellUpdate"/> and <see cref="onUpdate"/>.
    /// </summary>
    public object? this[string column]
    {
        get => _data.TryGetValue(column, out var value) ? value : null;
        set
        {
            var changed = !_data.TryGetValue(column, out var old) || !ReferenceEquals(old, value) || IsFreshValue(value);
            if (changed)
            {
                _data[column] = value;
                _rowSet.becomeDirty();
                _rowSet.reportUpdate(this);
            }
            onCellUpdate?.Invoke(column, value, changed);
            onUpdate?.Invoke(this);
        }
    }

    /// <summary>
    /// The cell as T by the standard value conversion. A missing cell reads from the type row when it has the
    /// column, else as T's zero value (empty text for text). A cell that does not convert (a damaged or hand-made
    /// file) reads as missing, with one warning naming the column, and is replaced by what it read as.
    /// </summary>
    public T get<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(string column)
    {
        if (_data.TryGetValue(column, out var value))
        {
            if (!ValueConversion.TryConvert<T>(value, out var converted)) return Mend<T>(column);
            return converted is null && typeof(T) == typeof(string) ? (T)(object)"" : converted;
        }
        return Absent<T>(column);
    }

    private T Absent<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(string column)
    {
        var typeRow = type;
        if (typeRow is not null && typeRow.ContainsKey(column)) return typeRow.get<T>(column);
        return ZeroOf<T>();
    }

    /// <summary>
    /// Replaces a cell of the wrong kind by the value of the right kind it reads as (or drops it when T has no
    /// stored form), so the file is mended at the next write. No events: the game's state has not changed.
    /// </summary>
    private T Mend<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(string column)
    {
        Log.Warning("The cell " + column + " of row set " + _rowSet.name + " cannot be read as " + typeof(T).Name
            + "; it reads as missing and is rewritten");
        _data.Remove(column);
        var read = Absent<T>(column);
        object? stored = read switch
        {
            int i => (long)i,
            float or double or bool or string => read,
            _ => null,
        };
        if (stored is not null) _data[column] = stored;
        _rowSet.becomeDirty();
        return read;
    }

    /// <summary>The type data row for this row: the table named like the row set, at the row's "type" cell.</summary>
    public TypeRow? type =>
        _data.TryGetValue("type", out var typeId) && TypeSelect.Exists(_rowSet.name) ? TypeSelect.Select(_rowSet.name, typeId) : null;

    /// <summary>Adds an integer payout to the cell, stored as an integer.</summary>
    public void give(int payout, string columnName) => this[columnName] = (long)(get<int>(columnName) + payout);

    /// <summary>Adds a float payout to the cell, stored as a float.</summary>
    public void give(float payout, string columnName) => this[columnName] = get<float>(columnName) + payout;

    public void delete() => _rowSet.delete(this);

    public void reportDeleted() => onDelete?.Invoke(this);

    /// <summary>The next row in the set; the first after the last, and the first when this row has left the set; none in an empty set.</summary>
    public TabuloRow? next()
    {
        var i = _rowSet.IndexOf(this);
        if (_rowSet.count == 0) return null;
        return _rowSet.RowAt(i < 0 || i == _rowSet.count - 1 ? 0 : i + 1);
    }

    /// <summary>The row before in the set; the last before the first, and the last when this row has left the set; none in an empty set.</summary>
    public TabuloRow? prev()
    {
        var i = _rowSet.IndexOf(this);
        if (_rowSet.count == 0) return null;
        return _rowSet.RowAt(i <= 0 ? _rowSet.count - 1 : i - 1);
    }

    /// <summary>What a missing cell reads as: 0, 0.0, false, empty text, or the default of other kinds.</summary>
    internal static T ZeroOf<T>() => typeof(T) == typeof(string) ? (T)(object)"" : default!;

    /// <summary>Numbers and booleans are boxed afresh by every writer, so writing one always counts as a change.</summary>
    private static bool IsFreshValue(object? value) => value is ValueType;
}
