namespace Verdigo.Tests.Store;

/// <summary>A store class of the tests: a default row, rows keyed by "type" and rows keyed by two columns, and the rule language's relative starting points.</summary>
public sealed class Bag : TabuloObject
{
    public Bag(string id)
        : base(id)
    {
    }

    /// <summary>Declares the class in the schema; the schema is reset with every host.</summary>
    public static void Declare() => Config.TabuloSchema[nameof(Bag)] = new OrderedDictionary<string, List<string>>
    {
        ["default"] = [],
        ["items"] = ["type"],
        ["pairs"] = ["a", "b"],
        [TabuloMLLeaf.RelativeRowSet] = ["key"],
    };
}
