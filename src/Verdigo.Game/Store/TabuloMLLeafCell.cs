namespace Verdigo;

/// <summary>
/// A cell of one row: progress is the cell's value, and the only token that changes the store. "pay" applies
/// the operator (add, subtract, set or extend a time), "charge" always subtracts the target.
/// </summary>
public sealed class TabuloMLLeafCell : TabuloMLLeaf
{
    public const string TokenType = "cell";
    public const string OperTimeExtend = "time_extend";

    private TabuloRow? _watchedRow;
    private TabuloRow? _watchedRelativeRow;

    public TabuloMLLeafCell(TabuloMLNode node, OrderedDictionary<string, object?> data)
        : base(node, data)
    {
    }

    public string rowSet => Text("rowSet");

    public string rowKey => Text("rowKey");

    public string column => Text("column");

    /// <summary>The row, found or created by its key; none when the store object or the row set is missing.</summary>
    public TabuloRow? row => who?[rowSet]?.get(rowKey);

    public override double progress() => row?.get<double>(column) ?? 0;

    public override void pay()
    {
        if (row is not { } r) return;
        var t = target();
        switch (oper)
        {
            case ">":
            case ">=":
            case "+":
            case "+=":
                r[column] = r.get<double>(column) + t;
                break;
            case "<":
            case "<=":
            case "-":
            case "-=":
                r[column] = r.get<double>(column) - t;
                break;
            case "=":
                r[column] = t;
                break;
            case OperTimeExtend:
                var from = Math.Max(r.get<int>(column), (long)Math.Truncate(Helpers.UnixSystemTime));
                r[column] = (long)(int)(from + (long)Math.Truncate(t));
                break;
        }
    }

    public override void charge()
    {
        if (row is { } r) r[column] = r.get<double>(column) - target();
    }

    public override void addEventListeners()
    {
        removeEventListeners();
        _watchedRow = row;
        if (_watchedRow is not null) _watchedRow.onUpdate += OnRowUpdate;
        _watchedRelativeRow = relativeRow;
        if (_watchedRelativeRow is not null) _watchedRelativeRow.onUpdate += OnRowUpdate;
    }

    public override void removeEventListeners()
    {
        if (_watchedRow is not null) _watchedRow.onUpdate -= OnRowUpdate;
        if (_watchedRelativeRow is not null) _watchedRelativeRow.onUpdate -= OnRowUpdate;
        _watchedRow = null;
        _watchedRelativeRow = null;
    }

    /// <summary>Similar: a cell token of the very same row, with an equal "operator" and the same "column".</summary>
    public override bool isSimilarTo(TabuloML token) =>
        token is TabuloMLLeafCell cell && row is { } mine && ReferenceEquals(cell.row, mine)
        && Equals(_data.GetValueOrDefault("operator"), cell._data.GetValueOrDefault("operator"))
        && string.Equals(column, cell.column, StringComparison.Ordinal);

    /// <summary>Adds the other token's target to this one's (relative offsets included).</summary>
    public override void merge(TabuloML with) => _data["target"] = target() + with.target();

    private void OnRowUpdate(TabuloRow _) => sendProgress();
}
