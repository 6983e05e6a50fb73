namespace Verdigo.Backend.Dashboard;

/// <summary>
/// One bucket of a bucket test as the summaries hold it: its players (each counted in the first bucket they
/// joined), how many of them were also seen in another bucket, and the sums behind every metric of the readout.
/// </summary>
/// <param name="SeenElsewhere">Players counted here who also reported another bucket of the test, and were set aside there.</param>
/// <param name="FirstJoined">The earliest join (play time), for the test's age.</param>
/// <param name="Active">Players with any play stored.</param>
/// <param name="Eligible">For each retention day, players for whom that day is over (their day 0 more than that many days ago).</param>
/// <param name="Returned">For each retention day, the eligible players who started a session on it.</param>
public sealed record BucketStats(long BucketTest, long Bucket, long Players, long SeenElsewhere, double FirstJoined, long Active,
    Sums Sessions, Sums Furthest, RatioSums Completion, long[] Eligible, long[] Returned);
