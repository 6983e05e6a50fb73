using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The registry through which all game code reaches type data: table name → table, in registration order, and
/// the one set of reversible overrides in force.
/// </summary>
public sealed class TypeSelect
{
    private static TypeSelect? _Singleton;

    private readonly OrderedDictionary<string, TypeTable> _tables = new(StringComparer.Ordinal);

    /// <summary>table name → (row key → (column → old value)) of the overrides in force, or none.</summary>
    private OrderedDictionary<string, OrderedDictionary<string, object?>>? _typeRestore;

    private TypeSelect()
    {
    }

    public static TypeSelect Singleton => _Singleton ??= new TypeSelect();

    /// <summary>The table registered under the name; logs and gives none when there is none.</summary>
    public static TypeTable? Select(string name) => Singleton.select(name);

    /// <summary>The row of table <paramref name="name"/> under the integer <paramref name="row"/>; none, silently, when either is missing.</summary>
    public static TypeRow? Select(string name, object? row) => Singleton.select(name, row);

    public static bool Exists(string name) => Singleton.exists(name);

    /// <summary>Applies an override object (table → row key → column → value), undoing the previous one first.</summary>
    public static void SetOverrides(OrderedDictionary<string, object?> dictionary) => Singleton.setOverrides(dictionary);

    /// <summary>The name → table dictionary itself.</summary>
    public OrderedDictionary<string, TypeTable> raw => _tables;

    /// <summary>A new list of the registered names, in order.</summary>
    public List<string> tableList => new(_tables.Keys);

    public bool exists(string name) => _tables.ContainsKey(name);

    public TypeTable? select(string name)
    {
        if (_tables.TryGetValue(name, out var table)) return table;
        Log.Warning("Type table " + name + " not found!");
        return null;
    }

    public TypeRow? select(string name, object? row)
    {
        if (!_tables.TryGetValue(name, out var table)) return null;
        // A row that is not a number names no row.
        return ValueConversion.TryToInt32(row, out var n) ? table.row(n.ToString(CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>Stores a table under a name, replacing an earlier one.</summary>
    public void register(string name, TypeTable table) => _tables[name] = table;

    /// <summary>Removes every table. Overrides in force go with them: their old values belong to the old tables.</summary>
    public void reset()
    {
        _tables.Clear();
        _typeRestore = null;
    }

    public void setOverrides(OrderedDictionary<string, object?> dictionary)
    {
        if (_typeRestore is not null) restoreOverrides();
        var restore = new OrderedDictionary<string, OrderedDictionary<string, object?>>(StringComparer.Ordinal);
        foreach (var (tableName, rows) in dictionary)
        {
            if (rows is OrderedDictionary<string, object?> rowOverrides && _tables.TryGetValue(tableName, out var table))
            {
                restore[tableName] = table.setOverrides(rowOverrides);
            }
        }
        _typeRestore = restore;
    }

    /// <summary>
    /// Puts back the old values of the overrides in force. Columns the overrides added keep their values; only
    /// columns that existed before get their old values back.
    /// </summary>
    public void restoreOverrides()
    {
        if (_typeRestore is null) return;
        foreach (var (tableName, rowRestore) in _typeRestore)
        {
            if (_tables.TryGetValue(tableName, out var table)) table.setOverrides(rowRestore);
        }
        _typeRestore = null;
    }

    [StaticReset]
    internal static void ResetStatics() => _Singleton = null;
}
