using System.Collections;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A named set of rows inside a store object, keyed by the text of the schema's key columns joined with "|",
/// in insertion order. Filters, aggregates and sorting are in TabuloRowSet.Queries.cs.
/// </summary>
public sealed partial class TabuloRowSet : IEnumerable<TabuloRow>
{
    public const string KeySeparator = "|";

    [KeptAcrossResets("an empty answer that nothing writes into")]
    private static readonly List<string> _NoKeyColumns = new();

    private readonly TabuloObject _tabuloObject;
    private readonly string _name;
    private readonly OrderedDictionary<string, TabuloRow> _rows;

    /// <summary>A row set that adopts prepared rows (empty when absent).</summary>
    public TabuloRowSet(TabuloObject tabuloObject, string name, OrderedDictionary<string, TabuloRow>? rows = null)
    {
        _tabuloObject = tabuloObject;
        _name = name;
        _rows = rows ?? new OrderedDictionary<string, TabuloRow>(StringComparer.Ordinal);
    }

    /// <summary>
    /// A row set from a save file's raw data (row key → row object). Rows are stored under the key their own key
    /// columns give, not the key in the file; of two rows with the same key the later one stays.
    /// </summary>
    public TabuloRowSet(TabuloObject tabuloObject, string name, OrderedDictionary<string, object?> raw)
        : this(tabuloObject, name, new OrderedDictionary<string, TabuloRow>(raw.Count, StringComparer.Ordinal))
    {
        foreach (var value in raw.Values)
        {
            var row = new TabuloRow(this, value as OrderedDictionary<string, object?>);
            _rows[row.rowKey] = row;
        }
    }

    /// <summary>A cell of one of the rows changed.</summary>
    public event Action<TabuloRow>? onUpdate;

    /// <summary>A row was deleted.</summary>
    public event Action<TabuloRow>? onDelete;

    /// <summary>A row was created.</summary>
    public event Action<TabuloRow>? onAdd;

    public string name => _name;

    public TabuloObject tabuloObject => _tabuloObject;

    public int count => _rows.Count;

    /// <summary>Row key → each row's live column dictionary.</summary>
    public OrderedDictionary<string, object?> raw
    {
        get
        {
            var raw = new OrderedDictionary<string, object?>(_rows.Count, StringComparer.Ordinal);
            foreach (var (key, row) in _rows) raw[key] = row.raw;
            return raw;
        }
    }

    /// <summary>The same as <see cref="raw"/> in one dictionary kept for saving, refilled on each call.</summary>
    internal OrderedDictionary<string, object?> rawForSave()
    {
        _rawForSave.Clear();
        foreach (var (key, row) in _rows) _rawForSave[key] = row.raw;
        return _rawForSave;
    }

    private readonly OrderedDictionary<string, object?> _rawForSave = new(StringComparer.Ordinal);

    /// <summary>The key columns of this row set in the schema, in order; empty when the schema has none.</summary>
    public List<string> keyColumns =>
        _tabuloObject.schema.TryGetValue(_name, out var columns) ? columns : _NoKeyColumns;

    /// <summary>The row with these key parts (one per key column, in schema order), created when missing.</summary>
    public TabuloRow? this[params object?[] parts] => getP(parts);

    public TabuloRow? get(params object?[] parts) => getP(parts);

    public TabuloRow? getP(params object?[] parts)
    {
        var key = Key(parts);
        if (_rows.TryGetValue(key, out var row)) return row;
        var columns = keyColumns;
        var vals = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < columns.Count && i < parts.Length; i++) vals[columns[i]] = parts[i];
        return create(vals);
    }

    /// <summary>Makes a row on <paramref name="vals"/> (adopted) and stores it under its key, replacing any row there.</summary>
    public TabuloRow? create(OrderedDictionary<string, object?> vals)
    {
        foreach (var column in keyColumns)
        {
            if (!vals.ContainsKey(column))
            {
                Log.Error("KEY COLUMN " + column + " NOT SET!");
                return null;
            }
        }
        var row = new TabuloRow(this, vals);
        _rows[row.rowKey] = row;
        becomeDirty();
        onAdd?.Invoke(row);
        return row;
    }

    /// <summary>Creates a row whose "id" is one more than the largest "id" so far (1 in an empty set).</summary>
    public TabuloRow? createAutoIncrement(OrderedDictionary<string, object?>? vals = null)
    {
        vals ??= new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        vals["id"] = (long)((int)max("id") + 1);
        return create(vals);
    }

    /// <summary>
    /// Removes the row stored under the row's key and raises the row's and then the set's delete events. The
    /// object is not marked dirty: a caller that wants the deletion saved before the next change says so.
    /// </summary>
    public void delete(TabuloRow row)
    {
        _rows.Remove(row.rowKey);
        row.reportDeleted();
        onDelete?.Invoke(row);
    }

    public void becomeDirty() => _tabuloObject.becomeDirty();

    public void reportUpdate(TabuloRow row) => onUpdate?.Invoke(row);

    public IEnumerator<TabuloRow> GetEnumerator() => _rows.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Key parts as the row key: their text forms joined with "|" (an absent part is empty text).</summary>
    internal static string Key(IReadOnlyList<object?> parts)
    {
        if (parts.Count == 0) return "";
        if (parts.Count == 1) return ValueConversion.ToText(parts[0]);
        var texts = new string[parts.Count];
        for (var i = 0; i < texts.Length; i++) texts[i] = ValueConversion.ToText(parts[i]);
        return string.Join(KeySeparator, texts);
    }

    /// <summary>The position of a row in the set, or -1 when the set no longer holds this very row.</summary>
    internal int IndexOf(TabuloRow row)
    {
        var key = row.rowKey;
        return _rows.TryGetValue(key, out var stored) && ReferenceEquals(stored, row) ? _rows.IndexOf(key) : -1;
    }

    internal TabuloRow RowAt(int index) => _rows.GetAt(index).Value;
}
