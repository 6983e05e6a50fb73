using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

/// <summary>Small builders for type-data tests: a bare engine (no game scene), tables and registries from JSON.</summary>
internal static class TypeDataKit
{
    /// <summary>A fresh engine and game statics with a temporary data folder, without the game scene.</summary>
    public static HeadlessHost Bare() => new();

    public static OrderedDictionary<string, object?> Object(string json) => Json.ParseObject(json);

    /// <summary>Type data JSON with every table the game requires added (empty) where the test gives none.</summary>
    public static string Complete(string typeDataJson)
    {
        var typeData = Object(typeDataJson);
        var tables = (OrderedDictionary<string, object?>)typeData["data"]!;
        foreach (var name in TypeDataLoader.RequiredTables.Where(t => !tables.ContainsKey(t))) tables[name] = new OrderedDictionary<string, object?>();
        return Json.Serialize(typeData);
    }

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
