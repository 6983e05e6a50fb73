using System.Globalization;
using System.Text.Json;
using Verdigo;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Type data: <see cref="TypeDataLoader.LoadFromFile"/> of a ~5 MB cache file against parsing the same file with
/// <see cref="JsonDocument"/> (which builds no tree); and <c>where(...).first</c> on a 10,000-row table against a
/// plain loop over the same rows doing the same comparison and stopping at the first match, as first does.
/// </summary>
public sealed class TypeDataBenchmark : IBenchmark
{
    private const double LoadGoal = 2.5;
    private const int TargetBytes = 5_000_000;
    private const int QueryRows = 10_000;

    public string Name => "typedata";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        var bytes = Json.SerializeToUtf8Bytes(MakeTypeData(TargetBytes));
        File.WriteAllBytes(TypeDataLoader.JsonFilePath, bytes);
        Preferences.SetString(TypeDataLoader.LastRunVersionKey, Helpers.VersionString);
        report.Value("cache file", bytes.Length / 1e6, "MB");

        TypeDataLoader.LoadFromFile();
        var rows = TypeSelect.Singleton.raw.Values.Sum(t => t.count);
        if (TypeSelect.Singleton.raw.Count == 0 || rows == 0) throw new InvalidOperationException("typedata: the cache file did not load");
        report.Value("rows loaded", rows, "rows");

        var load = Measure.Pair(
            TypeDataLoader.LoadFromFile,
            () => JsonDocument.Parse(File.ReadAllBytes(TypeDataLoader.JsonFilePath)).Dispose());
        report.Ratio("LoadFromFile", load, "File.ReadAllBytes + JsonDocument.Parse", LoadGoal);
        var parse = Measure.Pair(
            () => Json.Parse(File.ReadAllBytes(TypeDataLoader.JsonFilePath), TypeRow.TypeDataObjects),
            () => JsonDocument.Parse(File.ReadAllBytes(TypeDataLoader.JsonFilePath)).Dispose());
        report.Ratio("  of which reading the file into rows", parse, "File.ReadAllBytes + JsonDocument.Parse");

        QueryBenchmark(report);
    }

    private static void QueryBenchmark(BenchReport report)
    {
        var data = new OrderedDictionary<string, object?>();
        for (var i = 1; i <= QueryRows; i++) data[Key(i)] = Row(i, "obstacle");
        var table = new TypeTable("obstacles", data);
        // The match sits halfway down the table.
        var wanted = "obstacle " + Key(QueryRows / 2);

        if (table.where("name", "=", wanted).first?.id != QueryRows / 2) throw new InvalidOperationException("typedata: the query found the wrong row");
        var rows = table.data.Values.ToArray();

        const int Calls = 200;
        var query = Measure.Pair(
            () => _ = table.where("name", "=", wanted).first!.get<int>("id"),
            () => _ = LoopToFirstMatch(rows, wanted)!.get<int>("id"),
            Calls);
        report.Ratio("where(name = text).first on " + QueryRows + " rows, match halfway", query, "a plain loop that stops at the match");
        report.Value("where(name = text).first per call", query.Subject * 1e6, "us", (query.Subject / (QueryRows / 2) * 1e9).ToString("0.#", CultureInfo.InvariantCulture) + " ns a row up to the match");

        var intQuery = Measure.Pair(
            () => _ = table.where("weight", ">=", 99).first,
            () => _ = IntLoopToFirstMatch(rows, 99),
            Calls);
        report.Ratio("where(weight >= n).first on " + QueryRows + " rows", intQuery, "a plain loop reading get<int> that stops at the match");
    }

    private static TypeRow? LoopToFirstMatch(TypeRow[] rows, string wanted)
    {
        foreach (var row in rows)
        {
            if (row.TryGetValue("name", out var v) && v is string s && s == wanted) return row;
        }
        return null;
    }

    private static TypeRow? IntLoopToFirstMatch(TypeRow[] rows, int min)
    {
        foreach (var row in rows)
        {
            if (row.get<int>("weight") >= min) return row;
        }
        return null;
    }

    private static string Key(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static OrderedDictionary<string, object?> Row(int i, string kind) => new()
    {
        ["id"] = (long)i,
        ["name"] = kind + " " + Key(i),
        ["model"] = "models/" + kind + "_" + Key(i % 17),
        ["special"] = i % 11 == 0 ? "BlueZone" : "",
        ["weight"] = (long)(i % 100),
        ["value"] = i * 0.25,
        ["active"] = i % 3 != 0,
        ["translations"] = new OrderedDictionary<string, object?> { ["en"] = "Level " + Key(i), ["fr"] = "Niveau " + Key(i) },
        ["type_overrides"] = new OrderedDictionary<string, object?>
        {
            ["settings"] = new OrderedDictionary<string, object?> { ["MovementScalar"] = new OrderedDictionary<string, object?> { ["value"] = 2.4 } },
        },
        ["req_ml"] = new List<object?>(),
    };

    /// <summary>A type data object of about <paramref name="targetBytes"/> bytes, in the shape of the shipped one.</summary>
    private static OrderedDictionary<string, object?> MakeTypeData(int targetBytes)
    {
        string[] tables = ["settings", "obstacles", "anchors", "ad_placements", "bucket_tests", "bucket_test_buckets", "localizations", "cross_promos", "currencies"];
        var rowBytes = Json.SerializeToUtf8Bytes(Row(12345, "obstacles")).Length + 8;
        var rowsPerTable = targetBytes / rowBytes / tables.Length;
        var data = new OrderedDictionary<string, object?>();
        foreach (var name in tables)
        {
            var rows = new OrderedDictionary<string, object?>();
            for (var i = 1; i <= rowsPerTable; i++) rows[Key(i)] = Row(i, name);
            data[name] = rows;
        }
        return new OrderedDictionary<string, object?> { ["time"] = 1768478400L, ["data"] = data };
    }
}
