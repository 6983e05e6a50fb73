namespace Verdigo;

/// <summary>Hands one record to a UI element: a type row or a JSON dictionary; the other stays absent.</summary>
/// <remarks>The store's row (TabuloRow) joins as a third kind with the store.</remarks>
public sealed class DataSource
{
    public DataSource(TypeRow typeRow) => this.typeRow = typeRow;

    public DataSource(OrderedDictionary<string, object?> dictionary) => this.dictionary = dictionary;

    public TypeRow? typeRow { get; }

    public OrderedDictionary<string, object?>? dictionary { get; }
}
