using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

/// <summary>Small builders for type-data tests: a bare engine (no game scene), tables and registries from JSON.</summary>
internal static class TypeDataKit
{
    /// <summary>A fresh engine and game statics with a temporary data folder, without the game scene.</summary>
    public static HeadlessHost Bare() => new();

    public static OrderedDictionary<string, object?> Object(string json) => Json.ParseObject(json);

    /// <summary>A table from JSON rows, such as {"1":{"name":"a"}}.</summary>
    public static TypeTable Table(string name, string rowsJson) => new(name, Object(rowsJson));

    /// <summary>Registers every table of a JSON object of tables and returns the registry.</summary>
    public static TypeSelect Register(string tablesJson)
    {
        foreach (var (name, rows) in Object(tablesJson))
        {
            TypeSelect.Singleton.register(name, new TypeTable(name, (OrderedDictionary<string, object?>?)rows));
        }
        return TypeSelect.Singleton;
    }
}
