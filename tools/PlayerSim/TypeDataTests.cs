using System.Globalization;
using Verdigo.Engine;

namespace Verdigo.Tools.PlayerSim;

/// <summary>Reads from a type data file the bucket test the simulated players join and its buckets' weights, as the game would.</summary>
public static class TypeDataTests
{
    /// <summary>
    /// The type data's "time" and the first test whose phase is "Filling" with its buckets (weight above 0), each
    /// with the effect <paramref name="effects"/> gives it; no test when none is filling.
    /// </summary>
    public static (string Time, long Test, List<SimBucket> Buckets) Read(string path, IReadOnlyDictionary<long, BucketEffect> effects)
    {
        var root = Json.ParseObject(File.ReadAllText(path));
        var time = root.GetValueOrDefault("time") switch
        {
            string s => s,
            null => "",
            var other => Convert.ToString(other, CultureInfo.InvariantCulture) ?? "",
        };
        var data = root.GetValueOrDefault("data") as OrderedDictionary<string, object?>;
        var tests = (data?.GetValueOrDefault("bucket_tests") as OrderedDictionary<string, object?>)?.Values.OfType<OrderedDictionary<string, object?>>() ?? [];
        var test = tests.Where(t => t.GetValueOrDefault("phase") as string == "Filling").Select(t => Id(t.GetValueOrDefault("id"))).Where(id => id > 0)
            .Order().FirstOrDefault();
        if (test == 0) return (time, 0, []);
        var buckets = ((data?.GetValueOrDefault("bucket_test_buckets") as OrderedDictionary<string, object?>)?.Values.OfType<OrderedDictionary<string, object?>>() ?? [])
            .Where(b => Id(b.GetValueOrDefault("bucket_test")) == test && Number(b.GetValueOrDefault("weight")) > 0)
            .Select(b => new SimBucket(Id(b.GetValueOrDefault("id")), b.GetValueOrDefault("name") as string ?? "", Number(b.GetValueOrDefault("weight")),
                effects.GetValueOrDefault(Id(b.GetValueOrDefault("id"))) ?? BucketEffect.None))
            .OrderBy(b => b.Id).ToList();
        return (time, test, buckets);
    }

    private static long Id(object? v) => v switch { long l => l, double d => (long)d, _ => 0 };

    private static double Number(object? v) => v switch { long l => l, double d => d, _ => 0 };
}
