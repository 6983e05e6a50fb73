namespace Verdigo;

/// <summary>Hands one record to a UI element: a type row, a JSON dictionary or a store row; the others stay absent.</summary>
public sealed class DataSource
{
    public DataSource(TypeRow typeRow) => this.typeRow = typeRow;

    public DataSource(OrderedDictionary<string, object?> dictionary) => this.dictionary = dictionary;

    public TypeRow? typeRow { get; }

    public DataSource(TabuloRow row) => this.row = row;

    public OrderedDictionary<string, object?>? dictionary { get; }

    public TabuloRow? row { get; }
}
