using System.Diagnostics;

namespace Verdigo.Bench;

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>
    /// Median seconds per call of <paramref name="action"/> over <paramref name="rounds"/> rounds of
    /// <paramref name="iterations"/> calls each, after one warm-up round.
    /// </summary>
    public static double SecondsPerCall(Action action, int iterations = 1, int rounds = 7)
    {
        for (var i = 0; i < iterations; i++) action();
        var samples = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < iterations; i++) action();
            sw.Stop();
            samples[r] = sw.Elapsed.TotalSeconds / iterations;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>
    /// Measures <paramref name="subject"/> and <paramref name="reference"/> interleaved, so that noise
    /// from the shared machine falls on both alike, and returns (subject, reference) median seconds per call.
    /// </summary>
    public static (double Subject, double Reference) Pair(Action subject, Action reference, int iterations = 1, int rounds = 9)
    {
        subject();
        reference();
        var s = new double[rounds];
        var r = new double[rounds];
        for (var k = 0; k < rounds; k++)
        {
            s[k] = SecondsPerCall(subject, iterations, 1);
            r[k] = SecondsPerCall(reference, iterations, 1);
        }
        Array.Sort(s);
        Array.Sort(r);
        return (s[rounds / 2], r[rounds / 2]);
    }
}
