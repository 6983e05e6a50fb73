namespace Verdigo;

/// <summary>An aggregate over a row set, optionally filtered: "count", "sum", "max" or "distinct" of a column.</summary>
public sealed class TabuloMLLeafRowSet : TabuloMLLeaf
{
    public const string TokenType = "rowSet";

    private TabuloRowSet? _watched;

    public TabuloMLLeafRowSet(TabuloMLNode node, OrderedDictionary<string, object?> data)
        : base(node, data)
    {
    }

    public string rowSet => Text("rowSet");

    /// <summary>The row set filtered by each {"column", "operator", "value"} of "where", in order.</summary>
    public TabuloRowSet? getRows()
    {
        var rows = who?[rowSet];
        if (rows is null) return null;
        if (_data.GetValueOrDefault("where") is List<object?> filters)
        {
            foreach (var filter in filters)
            {
                if (filter is not OrderedDictionary<string, object?> f) continue;
                rows = rows.where(ValueConversion.ToText(f.GetValueOrDefault("column")), ValueConversion.ToText(f.GetValueOrDefault("operator")), f.GetValueOrDefault("value"));
            }
        }
        return rows;
    }

    /// <summary>The aggregate named by "test"; an unknown test is 0.</summary>
    public override double progress()
    {
        var rows = getRows();
        if (rows is null) return 0;
        var column = Text("column");
        return Text("test") switch
        {
            "count" => rows.count,
            "sum" => rows.sum(column),
            "max" => rows.max(column),
            "distinct" => rows.distinct(column),
            _ => 0,
        };
    }

    /// <summary>Watches cell changes and deletions of the whole set; a new row counts once a cell of it is written.</summary>
    public override void addEventListeners()
    {
        removeEventListeners();
        _watched = who?[rowSet];
        if (_watched is null) return;
        _watched.onUpdate += OnRowsChanged;
        _watched.onDelete += OnRowsChanged;
    }

    public override void removeEventListeners()
    {
        if (_watched is null) return;
        _watched.onUpdate -= OnRowsChanged;
        _watched.onDelete -= OnRowsChanged;
        _watched = null;
    }

    private void OnRowsChanged(TabuloRow _) => sendProgress();
}
