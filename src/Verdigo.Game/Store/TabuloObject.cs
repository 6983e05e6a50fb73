using System.Diagnostics.CodeAnalysis;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A store object: named row sets of rows, kept in one signed file under the persistent data folder. A subclass
/// is created with its id, is declared in <see cref="Config.TabuloSchema"/> under its class name, and offers its
/// data through properties over its rows. Reading and writing the file is in TabuloObject.File.cs.
/// </summary>
public abstract partial class TabuloObject
{
    public const string DefaultRowSet = "default";

    protected readonly string _id;
    protected OrderedDictionary<string, TabuloRowSet> _rowSets = new(StringComparer.Ordinal);
    protected bool _dirty;

    /// <summary>Loads the object's file; a file that is missing or fails to load leaves the object empty.</summary>
    protected TabuloObject(string objectId)
    {
        _id = objectId;
        if (!loadFromFile())
        {
            createEmpty();
            writeToFile();
        }
    }

    public string id => _id;

    /// <summary>Whether something changed since the last write.</summary>
    public bool dirty => _dirty;

    /// <summary>The row set under the name; logs and gives none when the object has none.</summary>
    public TabuloRowSet? this[string name]
    {
        get
        {
            if (_rowSets.TryGetValue(name, out var rowSet)) return rowSet;
            Log.Error("Cannot find rowset " + name);
            return null;
        }
    }

    /// <summary>The one row of the row set "default", created on first use.</summary>
    public TabuloRow? defaultRow => this[DefaultRowSet]?.getP();

    /// <summary>A cell of the default row as T (see <see cref="TabuloRow.get{T}"/>); T's zero value without a default row.</summary>
    public T get<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(string column)
    {
        var row = defaultRow;
        return row is null ? TabuloRow.ZeroOf<T>() : row.get<T>(column);
    }

    public void becomeDirty() => _dirty = true;

    /// <summary>Row-set name → row key → the rows' live column dictionaries.</summary>
    public OrderedDictionary<string, object?> raw
    {
        get
        {
            var raw = new OrderedDictionary<string, object?>(_rowSets.Count, StringComparer.Ordinal);
            foreach (var (name, rowSet) in _rowSets) raw[name] = rowSet.raw;
            return raw;
        }
    }

    /// <summary>
    /// The same data as <see cref="raw"/> in one dictionary kept for saving, refilled on each call so that a save
    /// builds nothing new. Main thread only; the writer copies the JSON, never this.
    /// </summary>
    internal OrderedDictionary<string, object?> rawForSave()
    {
        _rawForSave.Clear();
        foreach (var (name, rowSet) in _rowSets) _rawForSave[name] = rowSet.rawForSave();
        return _rawForSave;
    }

    private readonly OrderedDictionary<string, object?> _rawForSave = new(StringComparer.Ordinal);

    /// <summary>The row sets declared for this class: name → key columns, in schema order; empty when undeclared.</summary>
    internal OrderedDictionary<string, List<string>> schema =>
        Config.TabuloSchema.TryGetValue(GetType().Name, out var rowSets) ? rowSets : _NoRowSets;

    [KeptAcrossResets("an empty answer that nothing writes into")]
    private static readonly OrderedDictionary<string, List<string>> _NoRowSets = new();

    /// <summary>Makes an empty row set for each row set of the schema.</summary>
    public void createEmpty()
    {
        _rowSets = new OrderedDictionary<string, TabuloRowSet>(StringComparer.Ordinal);
        foreach (var name in schema.Keys) _rowSets[name] = new TabuloRowSet(this, name);
        rawForSave();
    }
}
