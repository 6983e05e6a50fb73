using Verdigo.Backend.Dashboard;
using Verdigo.Tools.PlayerSim;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>
/// The experiment readout against a simulator run whose truth is known: 20,000 players, the second bucket five
/// points better at completing a level; and its retention against the simulator's curve.
/// </summary>
public sealed class ReadoutTests : IClassFixture<ReadoutTests.Run>
{
    private const double TruePoints = 0.05;
    private readonly Run _run;

    public ReadoutTests(Run run) => _run = run;

    public sealed class Run : IDisposable
    {
        public Run()
        {
            Parameters = new SimParameters
            {
                Players = 20_000, Days = 10, Seed = 24, BucketTest = 1, MinTries = 2, MaxTries = 4, SecondSession = 0,
                Buckets = [new SimBucket(1, "Control", 50, BucketEffect.None), new SimBucket(2, "Easier", 50, new BucketEffect(CompletionPoints: TruePoints))],
            };
            Store = new SimulatedStore(Parameters, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
            Readout = Store.ReadoutAsync().GetAwaiter().GetResult();
        }

        public SimParameters Parameters { get; }
        public SimulatedStore Store { get; }
        public TestReadout Readout { get; }

        public void Dispose() => Store.Dispose();
    }

    [Fact]
    public void The_completion_interval_covers_the_true_difference_and_leaves_out_zero()
    {
        var easier = _run.Readout.Buckets.Single(b => b.Bucket == 2);
        var completion = easier.Metrics.Single(m => m.Metric == "levelCompletion").Difference!;
        Assert.InRange(TruePoints, completion.Low, completion.High);
        Assert.True(completion.Low > 0, "the interval " + completion.Low + " to " + completion.High + " leaves out 0");
        Assert.True(completion.P < 0.001);
        Assert.Equal("winner", easier.Verdict);
        // Retention was not changed: its interval holds 0 (a 95 % interval misses now and then; with this seed it does not).
        var day1 = easier.Metrics.Single(m => m.Metric == "day1Retention").Difference!;
        Assert.InRange(0, day1.Low, day1.High);
        Assert.False(_run.Readout.SampleRatio!.Warning, "a fair 50/50 split raises no warning");
    }

    [Fact]
    public void Retention_comes_out_within_its_sampling_error_of_the_simulators_curve()
    {
        foreach (var bucket in _run.Readout.Buckets)
        {
            foreach (var share in bucket.Retention.Where(r => r.Eligible > 0))
            {
                var truth = _run.Parameters.ReturnChance(share.Day, BucketEffect.None);
                var error = Math.Sqrt(truth * (1 - truth) / share.Eligible);
                Assert.True(Math.Abs(share.Share!.Value - truth) < 4 * error,
                    $"bucket {bucket.Bucket} day {share.Day}: {share.Share:0.0000} of {share.Eligible} against the truth {truth:0.0000} (sampling error {error:0.0000})");
            }
            Assert.True(bucket.Retention.Single(r => r.Day == 7).Eligible > 1500, "day 7 is over for the first two days' players");
        }
    }

    [Fact]
    public async Task Cohorts_by_first_session_day_add_up_to_the_players_and_stop_at_the_days_not_yet_over()
    {
        var cohorts = await _run.Store.Queries.RetentionAsync(0, _run.Store.Now);
        Assert.Equal(_run.Parameters.Days, cohorts.Count);
        Assert.Equal(_run.Parameters.Players, cohorts.Sum(c => c.Players));
        var today = SummaryBatch.DayOf(_run.Store.Now);
        foreach (var cohort in cohorts)
        {
            for (var i = 0; i < DashboardQueries.RetentionDays.Length; i++)
            {
                Assert.Equal(cohort.Day + DashboardQueries.RetentionDays[i] < today, cohort.Returned[i] is not null);
            }
        }
    }
}
