namespace Verdigo.Backend.Dashboard;

/// <summary>One bucket test's readout: its buckets against the control, the split check and whether it can be read yet.</summary>
public sealed record TestReadout(long BucketTest, string? Name, long Control, long Players, long SetAside, double AgeDays, bool Short,
    int MinimumPlayers, int MinimumDays, SampleRatioCheck? SampleRatio, List<BucketReadout> Buckets);

/// <summary>The chi-square split check; <see cref="Warning"/> when p is below 0.001.</summary>
public sealed record SampleRatioCheck(double ChiSquare, double P, bool Warning, string Words);

/// <summary>One bucket: its size, its metrics, each against the control, its verdict and whether its levels are proven.</summary>
public sealed record BucketReadout(long Bucket, string? Name, double Weight, bool IsControl, long Players, long ActivePlayers, long SeenElsewhere,
    bool Thin, string Verdict, string VerdictWords, LevelsProven? Levels, List<MetricReadout> Metrics, List<RetentionShare> Retention);

/// <summary>
/// One metric of a bucket: its value (a share for proportions and completion, a mean otherwise) and, for a bucket
/// other than the control, the difference from the control in plain words.
/// </summary>
public sealed record MetricReadout(string Metric, string Label, double? Value, long Count, Difference? Difference, string? Words);

/// <summary>Day-n retention of a bucket: of the players whose day n is over, how many came back on it.</summary>
public sealed record RetentionShare(int Day, long Eligible, long Returned, double? Share);

/// <summary>The shipped levels and those the checker has not proven for the bucket (no solution, or one written for another bucket).</summary>
public sealed record LevelsProven(int Shipped, List<long> Unproven, bool All);
