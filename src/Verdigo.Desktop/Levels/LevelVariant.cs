using System.Globalization;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// One way a level is played: by a player in no bucket test (the default), or by a member of a bucket whose
/// overrides change the game's pace, the course or the swing. Each variant has a solution of its own:
/// N.solution for the default, N.b&lt;bucket&gt;.solution for a bucket.
/// </summary>
/// <param name="Bucket">The bucket's id; 0 for the default.</param>
/// <param name="Name">The bucket's name, or "default".</param>
internal sealed record LevelVariant(int Bucket, string Name)
{
    public const string SolutionExtension = ".solution";

    public static readonly LevelVariant Default = new(0, "default");

    public bool IsDefault => Bucket == 0;

    /// <summary>How the table names the variant: "default" or "b" and the bucket's id.</summary>
    public string Label => IsDefault ? "default" : "b" + Bucket.ToString(CultureInfo.InvariantCulture);

    /// <summary>The file name of the variant's solution for a level.</summary>
    public string SolutionFile(int level) =>
        level.ToString(CultureInfo.InvariantCulture) + (IsDefault ? "" : "." + Label) + SolutionExtension;

    /// <summary>The words for a failure line: "by default" or "in bucket 2 (Faster: speed 2.4)".</summary>
    public string Describe() => IsDefault ? "for a player in no bucket test" : "in bucket " + Bucket.ToString(CultureInfo.InvariantCulture) + " (" + Name + ")";

    /// <summary>
    /// The default and every bucket of every bucket test still running (any phase but "Complete") whose
    /// "type_overrides" change a gameplay setting or the course's or swing's tables, from the type data the game
    /// ships with (typeData.json in the content folder). A bucket may name a setting by its row key or by its name.
    /// </summary>
    public static List<LevelVariant> For(string contentRoot)
    {
        var variants = new List<LevelVariant> { Default };
        var file = Path.Combine(contentRoot, "typeData.json");
        if (!File.Exists(file)) return variants;
        var data = Json.ParseObject(File.ReadAllText(file)).GetValueOrDefault("data") as OrderedDictionary<string, object?>;
        if (data?.GetValueOrDefault(BucketTests.TestsTable) is not OrderedDictionary<string, object?> tests
            || data.GetValueOrDefault(BucketTests.BucketsTable) is not OrderedDictionary<string, object?> buckets)
            return variants;
        var settings = data.GetValueOrDefault("settings") as OrderedDictionary<string, object?>;
        foreach (var row in buckets.Values.OfType<OrderedDictionary<string, object?>>())
        {
            var id = Int(row.GetValueOrDefault("id"));
            var test = tests.Values.OfType<OrderedDictionary<string, object?>>().FirstOrDefault(t => Int(t.GetValueOrDefault("id")) == Int(row.GetValueOrDefault(BucketTests.BucketTestColumn)));
            if (id <= 0 || test is null || test.GetValueOrDefault("phase") as string == BucketTests.PhaseComplete) continue;
            if (row.GetValueOrDefault("type_overrides") is not OrderedDictionary<string, object?> overrides || !ChangesPlay(overrides, settings)) continue;
            variants.Add(new LevelVariant(id, row.GetValueOrDefault("name") as string ?? "bucket " + id.ToString(CultureInfo.InvariantCulture)));
        }
        variants.Sort((a, b) => a.Bucket.CompareTo(b.Bucket));
        return variants;
    }

    private static bool ChangesPlay(OrderedDictionary<string, object?> overrides, OrderedDictionary<string, object?>? settings)
    {
        // The tables that make up the course and the swing.
        if (overrides.ContainsKey("obstacles") || overrides.ContainsKey("anchors")) return true;
        if (overrides.GetValueOrDefault("settings") is not OrderedDictionary<string, object?> rows) return false;
        foreach (var key in rows.Keys)
        {
            var name = settings?.GetValueOrDefault(key) is OrderedDictionary<string, object?> row && row.GetValueOrDefault("name") is string n ? n : key;
            // The settings that change how a level plays.
            if (name is nameof(Settings.MovementScalar) or nameof(Settings.RotationScalar)) return true;
        }
        return false;
    }

    private static int Int(object? v) => v is long or int or double ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
}
