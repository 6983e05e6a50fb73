using System.Globalization;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// Turns the buckets' sums into the readout an operator decides from: each bucket against the control on level
/// completion, day-1 and day-7 retention, sessions per player and furthest level, the sample-ratio check, and a
/// verdict that calls nothing a winner in a thin bucket, a short test or a broken split.
/// </summary>
public static class ExperimentReadout
{
    /// <summary>
    /// Players a bucket (and the control) needs before it can be called anything: the 95 % interval of a difference
    /// of two 50 % shares is then ±4.4 points, narrow enough to act on.
    /// </summary>
    public const int MinimumPlayers = 1000;

    /// <summary>Days a test must have run, so that day-7 retention has been seen for its first players.</summary>
    public const int MinimumDays = 7;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static List<TestReadout> Build(IReadOnlyList<BucketStats> stats, OrderedDictionary<string, object?> typeData, LevelProof proof, double now)
    {
        var data = typeData.GetValueOrDefault("data") as OrderedDictionary<string, object?>;
        var bucketRows = data?.GetValueOrDefault("bucket_test_buckets") as OrderedDictionary<string, object?>;
        var settings = data?.GetValueOrDefault("settings") as OrderedDictionary<string, object?>;
        var readouts = new List<TestReadout>();
        foreach (var test in stats.GroupBy(s => s.BucketTest).OrderBy(g => g.Key))
        {
            // The test's rows, and the rows of buckets joined in it whatever test they name (a row may name none).
            var rows = Rows(bucketRows).Where(r => Id(r.GetValueOrDefault("bucket_test")) == test.Key ||
                test.Any(s => s.Bucket == Id(r.GetValueOrDefault("id")))).ToList();
            // Every bucket the type data lists stands in the readout, joined or not; and every bucket joined, listed or not.
            var ids = rows.Select(r => Id(r.GetValueOrDefault("id"))).Union(test.Select(s => s.Bucket)).Order().ToList();
            var byId = test.ToDictionary(s => s.Bucket);
            var marked = rows.FirstOrDefault(r => r.GetValueOrDefault("control") is true);
            var control = marked is not null ? Id(marked.GetValueOrDefault("id")) : ids[0];
            var controlStats = byId.GetValueOrDefault(control) ?? Empty(test.Key, control);
            var age = (now - test.Min(s => s.FirstJoined)) / SummaryBatch.Day;
            var isShort = age < MinimumDays;
            var weights = ids.Select(id => (Players: byId.GetValueOrDefault(id)?.Players ?? 0, Weight: Weight(rows, id))).ToList();
            var srm = SampleRatio.Check(weights) is { } check
                ? new SampleRatioCheck(check.ChiSquare, check.P, check.P < SampleRatio.Threshold,
                    check.P < SampleRatio.Threshold
                        ? "The split does not match the buckets' weights (chi-square " + F(check.ChiSquare, "0.0") + ", " + PWords(check.P) +
                          "): joins are lost or doubled for a bucket, so no figure of this test can be trusted."
                        : "The split matches the buckets' weights (" + PWords(check.P) + ").")
                : null;
            var buckets = new List<BucketReadout>();
            foreach (var id in ids)
            {
                var s = byId.GetValueOrDefault(id) ?? Empty(test.Key, id);
                var row = rows.FirstOrDefault(r => Id(r.GetValueOrDefault("id")) == id);
                var name = row?.GetValueOrDefault("name") as string;
                var proven = proof.For(id, name, row is not null && LevelProof.ChangesPlay(row, settings)) is { } p
                    ? new LevelsProven(p.Shipped, p.Unproven, p.Unproven.Count == 0)
                    : null;
                var isControl = id == control;
                var metrics = Metrics(controlStats, s, isControl, name ?? "bucket " + id.ToString(Invariant));
                var thin = s.Players < MinimumPlayers || controlStats.Players < MinimumPlayers;
                var (verdict, words) = Verdict(isControl, thin, isShort, srm?.Warning == true, metrics, s.Players);
                buckets.Add(new BucketReadout(id, name, Weight(rows, id), isControl, s.Players, s.Active, s.SeenElsewhere, s.Players < MinimumPlayers,
                    verdict, words, proven, metrics,
                    [.. DashboardQueries.RetentionDays.Select((d, i) => new RetentionShare(d, s.Eligible[i], s.Returned[i],
                        s.Eligible[i] == 0 ? null : s.Returned[i] / (double)s.Eligible[i]))]));
            }
            var testName = (data?.GetValueOrDefault("bucket_tests") as OrderedDictionary<string, object?>)
                ?.GetValueOrDefault(test.Key.ToString(Invariant)) is OrderedDictionary<string, object?> t ? t.GetValueOrDefault("name") as string : null;
            readouts.Add(new TestReadout(test.Key, testName, control, test.Sum(s => s.Players), test.Sum(s => s.SeenElsewhere), age, isShort,
                MinimumPlayers, MinimumDays, srm, buckets));
        }
        return readouts;
    }

    private static List<MetricReadout> Metrics(BucketStats control, BucketStats b, bool isControl, string name)
    {
        int day1 = Array.IndexOf(DashboardQueries.RetentionDays, 1), day7 = Array.IndexOf(DashboardQueries.RetentionDays, 7);
        var list = new List<MetricReadout>();
        void Add(string metric, string label, double? value, long count, Difference? d, bool points)
        {
            var words = isControl || d is null ? null : Words(name, label, d, points);
            list.Add(new MetricReadout(metric, label, value, count, isControl ? null : d, words));
        }
        Add("levelCompletion", "level completion", b.Completion.Ratio, (long)b.Completion.Denominator, TwoSample.Ratio(control.Completion, b.Completion), true);
        Add("day1Retention", "day-1 retention", Share(b, day1), b.Eligible[day1],
            TwoSample.Proportions(control.Returned[day1], control.Eligible[day1], b.Returned[day1], b.Eligible[day1]), true);
        Add("day7Retention", "day-7 retention", Share(b, day7), b.Eligible[day7],
            TwoSample.Proportions(control.Returned[day7], control.Eligible[day7], b.Returned[day7], b.Eligible[day7]), true);
        Add("sessionsPerPlayer", "sessions per player", b.Sessions.Mean, b.Sessions.N, TwoSample.Welch(control.Sessions, b.Sessions), false);
        Add("furthestLevel", "furthest level", b.Furthest.Mean, b.Furthest.N, TwoSample.Welch(control.Furthest, b.Furthest), false);
        return list;
    }

    /// <summary>
    /// "winner" only for a bucket with enough players, in a test that has run long enough, with a sound split,
    /// better than the control on at least one metric and worse on none; "loser" the other way round.
    /// </summary>
    private static (string Verdict, string Words) Verdict(bool isControl, bool thin, bool isShort, bool srm, List<MetricReadout> metrics, long players)
    {
        if (isControl) return ("control", "The control: every other bucket is read against it.");
        if (srm) return ("untrusted", "The split is broken: nothing can be read from this test until it is mended.");
        if (thin) return ("thin", "Too few players to call (" + players.ToString("N0", Invariant) + ", and at least " + MinimumPlayers.ToString("N0", Invariant) + " in it and in the control are needed).");
        if (isShort) return ("short", "The test has run less than " + MinimumDays + " days: too soon to call.");
        var better = metrics.Where(m => m.Difference is { Significant: true, Estimate: > 0 }).Select(m => m.Label).ToList();
        var worse = metrics.Where(m => m.Difference is { Significant: true, Estimate: < 0 }).Select(m => m.Label).ToList();
        if (better.Count > 0 && worse.Count == 0) return ("winner", "Better than the control on " + string.Join(", ", better) + ", worse on nothing.");
        if (worse.Count > 0 && better.Count == 0) return ("loser", "Worse than the control on " + string.Join(", ", worse) + ", better on nothing.");
        if (better.Count > 0) return ("mixed", "Better on " + string.Join(", ", better) + " but worse on " + string.Join(", ", worse) + ".");
        return ("no difference", "No clear difference from the control on any metric.");
    }

    /// <summary>"Faster: level completion −4.1 points (95 % CI −6.0 to −2.2), p &lt; 0.001".</summary>
    public static string Words(string name, string label, Difference d, bool points)
    {
        var scale = points ? 100 : 1;
        var unit = points ? " points" : "";
        return name + ": " + label + " " + Signed(d.Estimate * scale) + unit + " (95 % CI " + Signed(d.Low * scale, plus: false) + " to " +
            Signed(d.High * scale, plus: false) + "), " + PWords(d.P);
    }

    public static string PWords(double p) => p < 0.001 ? "p < 0.001" : "p = " + F(p, p < 0.01 ? "0.000" : "0.00");

    private static string Signed(double v, bool plus = true)
    {
        var text = F(Math.Abs(v), "0.0");
        if (text == "0.0") return "0.0";
        return (v < 0 ? "\u2212" : plus ? "+" : "") + text;
    }

    private static string F(double v, string format) => v.ToString(format, Invariant);

    private static double? Share(BucketStats b, int i) => b.Eligible[i] == 0 ? null : b.Returned[i] / (double)b.Eligible[i];

    private static BucketStats Empty(long test, long bucket) =>
        new(test, bucket, 0, 0, double.MaxValue, 0, new Sums(0, 0, 0), new Sums(0, 0, 0), new RatioSums(0, 0, 0, 0, 0, 0),
            new long[DashboardQueries.RetentionDays.Length], new long[DashboardQueries.RetentionDays.Length]);

    private static IEnumerable<OrderedDictionary<string, object?>> Rows(OrderedDictionary<string, object?>? table) =>
        table?.Values.OfType<OrderedDictionary<string, object?>>() ?? [];

    private static double Weight(List<OrderedDictionary<string, object?>> rows, long id) =>
        rows.FirstOrDefault(r => Id(r.GetValueOrDefault("id")) == id)?.GetValueOrDefault("weight") switch
        {
            long l => l,
            double d => d,
            _ => 0,
        };

    private static long Id(object? value) => value switch
    {
        long l => l,
        double d => (long)d,
        _ => 0,
    };
}
