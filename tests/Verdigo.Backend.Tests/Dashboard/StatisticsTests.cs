using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>
/// The readout's statistics on synthetic buckets: in A/A tests "significant" comes up at the nominal 5 %, a split
/// off its weights raises the warning, and a thin bucket or a short test is never called a winner.
/// </summary>
public sealed class StatisticsTests
{
    private const int Runs = 2000;

    /// <summary>
    /// Two buckets of one population, 2,000 times over: players differ in skill and in how many levels they try,
    /// so a test that took each try as independent would find far more than 5 % (about four runs in ten here).
    /// Three standard errors of a 5 % rate over 2,000 runs are ±1.5 points.
    /// </summary>
    [Fact]
    public void In_aa_tests_each_metric_is_significant_about_five_times_in_a_hundred()
    {
        var random = new Random(27);
        var significant = new Dictionary<string, int> { ["completion"] = 0, ["retention"] = 0, ["sessions"] = 0 };
        for (var run = 0; run < Runs; run++)
        {
            var a = Bucket(random, 400);
            var b = Bucket(random, 400);
            if (TwoSample.Ratio(a.Completion, b.Completion)!.Significant) significant["completion"]++;
            if (TwoSample.Proportions(a.Returned, a.Players, b.Returned, b.Players)!.Significant) significant["retention"]++;
            if (TwoSample.Welch(a.Sessions, b.Sessions)!.Significant) significant["sessions"]++;
        }
        foreach (var (metric, count) in significant)
        {
            Assert.InRange(count / (double)Runs, 0.035, 0.065);
        }
    }

    [Fact]
    public void The_intervals_match_worked_examples()
    {
        // 50 of 100 against 60 of 100: +10 points, unpooled interval ±13.7, pooled z = 1.42.
        var p = TwoSample.Proportions(50, 100, 60, 100)!;
        Assert.Equal(0.10, p.Estimate, 12);
        Assert.Equal(0.10 - 1.959964 * Math.Sqrt(0.25 / 100 + 0.24 / 100), p.Low, 5);
        Assert.Equal(0.1552, p.P, 3);
        // Means 10 (sd 2, n 20) against 11 (sd 4, n 30): Welch's df 45.1, t 1.17, p 0.249.
        var w = TwoSample.Welch(SumsOf(20, 10, 2), SumsOf(30, 11, 4))!;
        Assert.Equal(1.0, w.Estimate, 9);
        Assert.Equal(0.2490, w.P, 3);
        Assert.Equal("Faster: level completion \u22124.1 points (95 % CI \u22126.0 to \u22122.2), p < 0.001",
            ExperimentReadout.Words("Faster", "level completion", new Difference(-0.041, -0.060, -0.022, 0.00001), points: true));
    }

    [Theory]
    [InlineData(1000, 1200, true)]
    [InlineData(1000, 1010, false)]
    public void A_split_off_the_weights_raises_the_warning(long control, long other, bool warns)
    {
        var readout = Build([Stats(1, control, 0.5), Stats(2, other, 0.5)], weights: (50, 50));
        Assert.Equal(warns, readout.SampleRatio!.Warning);
        Assert.Equal(warns ? "untrusted" : "no difference", readout.Buckets[1].Verdict);
    }

    [Theory]
    [InlineData(200, 30, "thin")]
    [InlineData(5000, 3, "short")]
    [InlineData(5000, 30, "winner")]
    public void Nothing_is_called_a_winner_below_the_minimum_sample_or_age(long players, double days, string verdict)
    {
        // The second bucket wins twenty points more of its tries: a difference no test could miss.
        var readout = Build([Stats(1, players, 0.5, days), Stats(2, players, 0.7, days)], weights: (50, 50));
        Assert.Equal(verdict, readout.Buckets[1].Verdict);
        Assert.True(readout.Buckets[1].Metrics.Single(m => m.Metric == "levelCompletion").Difference!.Significant);
    }

    private static TestReadout Build(List<BucketStats> stats, (double, double) weights)
    {
        var typeData = Verdigo.Engine.Json.ParseObject(
            "{\"time\":\"t\",\"data\":{\"bucket_test_buckets\":{\"1\":{\"id\":1,\"name\":\"Control\",\"bucket_test\":1,\"weight\":" + weights.Item1 +
            "},\"2\":{\"id\":2,\"name\":\"Other\",\"bucket_test\":1,\"weight\":" + weights.Item2 + "}}}}");
        return Assert.Single(ExperimentReadout.Build(stats, typeData, new LevelProof(null), Now));
    }

    private const double Now = 2_000_000_000;

    /// <summary>A bucket whose players each try 10 levels and win <paramref name="win"/> of them, in a test <paramref name="days"/> old.</summary>
    private static BucketStats Stats(long bucket, long players, double win, double days = 30)
    {
        var wins = 10 * win;
        // Wins per player vary by ±1 around the mean, so the ratio has a variance.
        var completion = new RatioSums(players, 10 * players, 100 * players, wins * players, (wins * wins + 1) * players, 10 * wins * players);
        return new BucketStats(1, bucket, players, 0, Now - days * 86400, players, SumsOf(players, 3, 1), SumsOf(players, 8, 2), completion,
            [players, players, players, 0, 0], [players * 4 / 10, players / 4, players / 6, 0, 0]);
    }

    private static Sums SumsOf(long n, double mean, double sd) => new(n, n * mean, (n - 1) * sd * sd + n * mean * mean);

    private static (RatioSums Completion, Sums Sessions, long Returned, long Players) Bucket(Random random, int players)
    {
        double starts = 0, starts2 = 0, ends = 0, ends2 = 0, products = 0, sessions = 0, sessions2 = 0;
        long returned = 0;
        for (var i = 0; i < players; i++)
        {
            var skill = Math.Clamp(0.6 + 0.2 * (random.NextDouble() * 2 - 1) * 1.7, 0.05, 0.95);
            var tries = 1 + random.Next(40);
            var won = 0;
            for (var t = 0; t < tries; t++) won += random.NextDouble() < skill ? 1 : 0;
            starts += tries;
            starts2 += tries * tries;
            ends += won;
            ends2 += won * won;
            products += tries * won;
            var s = 1 + random.Next(6);
            sessions += s;
            sessions2 += s * s;
            if (random.NextDouble() < 0.4) returned++;
        }
        return (new RatioSums(players, starts, starts2, ends, ends2, products), new Sums(players, sessions, sessions2), returned, players);
    }
}
