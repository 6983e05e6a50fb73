using System.Collections;
using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// One named table of type data: rows by key, in the order they were inserted. Queries (filters, picks, sorting)
/// are in TypeTable.Queries.cs, masks and overrides in TypeTable.Masks.cs.
/// </summary>
public sealed partial class TypeTable : IEnumerable<TypeRow>
{
    private readonly string _name;
    private readonly OrderedDictionary<string, TypeRow> _data;

    /// <summary>
    /// A table from its JSON rows (row key → row object; may be absent). A row without "id" gets its key as
    /// "id" (in the parsed dictionary too). A row value that is not an object is skipped with a warning.
    /// </summary>
    public TypeTable(string name, OrderedDictionary<string, object?>? data)
    {
        _name = name;
        _data = new OrderedDictionary<string, TypeRow>(data?.Count ?? 0, StringComparer.Ordinal);
        if (data is null) return;
        foreach (var (key, value) in data)
        {
            if (value is not OrderedDictionary<string, object?> columns)
            {
                Log.Warning("Type table " + name + ": row " + key + " is not an object and is skipped");
                continue;
            }
            if (!columns.TryGetValue("id", out var idValue))
            {
                idValue = key;
                columns["id"] = key;
            }
            var id = ValueConversion.ToText(idValue);
            if (columns is TypeRow { adoptable: true } parsed)
            {
                // Built as a row by the reader: taken as it is, not copied cell by cell.
                parsed.adopt(this, id);
                _data[key] = parsed;
                continue;
            }
            var row = new TypeRow(id, this);
            row.EnsureCapacity(columns.Count);
            foreach (var (column, cell) in columns) row[column] = cell;
            _data[key] = row;
        }
    }

    /// <summary>A table that adopts prepared rows (query results); the rows keep naming their own table.</summary>
    public TypeTable(string name, OrderedDictionary<string, TypeRow> rows)
    {
        _name = name;
        _data = rows;
    }

    /// <summary>Raised after a mask has been applied to the table.</summary>
    public event Action? onMaskUpdate;

    public string name => _name;

    public int count => _data.Count;

    /// <summary>The row dictionary itself.</summary>
    public OrderedDictionary<string, TypeRow> data => _data;

    public TypeRow? this[string key] => row(key);

    public TypeRow? this[int n] => row(n);

    /// <summary>The row under a key, or none (no log line).</summary>
    public TypeRow? row(string key) => _data.TryGetValue(key, out var r) ? r : null;

    public TypeRow? row(int n) => row(n.ToString(CultureInfo.InvariantCulture));

    public IEnumerator<TypeRow> GetEnumerator() => _data.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
