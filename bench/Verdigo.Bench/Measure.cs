using System.Diagnostics;

namespace Verdigo.Bench;

/// <summary>
/// Timing helpers shared by the benchmarks. A subject is always measured against a reference in the same run,
/// interleaved round by round (A B A B ...), so that noise from the shared machine falls on both alike.
/// </summary>
public static class Measure
{
    /// <summary>Fewest rounds of any comparison: enough for a median and a spread to mean something.</summary>
    public const int MinRounds = 7;

    /// <summary>
    /// Median seconds per call of <paramref name="action"/> over <paramref name="rounds"/> rounds of
    /// <paramref name="iterations"/> calls each, after one warm-up round.
    /// </summary>
    public static double SecondsPerCall(Action action, int iterations = 1, int rounds = 7)
    {
        for (var i = 0; i < iterations; i++) action();
        var samples = new double[rounds];
        for (var r = 0; r < rounds; r++) samples[r] = Once(action, iterations);
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>
    /// <paramref name="subject"/> against <paramref name="reference"/>, each warmed once, then alternated for
    /// <paramref name="rounds"/> rounds of <paramref name="iterations"/> calls.
    /// </summary>
    public static Comparison Pair(Action subject, Action reference, int iterations = 1, int rounds = 9)
    {
        subject();
        reference();
        return Rounds(() => Once(subject, iterations), () => Once(reference, iterations), rounds);
    }

    /// <summary>
    /// Alternates two samplers, each giving seconds per call for one round (for subjects that need a scene of
    /// their own, built and torn down within the round).
    /// </summary>
    public static Comparison Rounds(Func<double> subject, Func<double> reference, int rounds = 9)
    {
        if (rounds < MinRounds) throw new ArgumentOutOfRangeException(nameof(rounds), "a comparison takes at least " + MinRounds + " rounds");
        var s = new double[rounds];
        var r = new double[rounds];
        for (var k = 0; k < rounds; k++)
        {
            // Which goes first alternates too, so that neither always runs on a cooler cache.
            if (k % 2 == 0)
            {
                s[k] = subject();
                r[k] = reference();
            }
            else
            {
                r[k] = reference();
                s[k] = subject();
            }
        }
        return new Comparison(s, r);
    }

    private static double Once(Action action, int iterations)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) action();
        sw.Stop();
        return sw.Elapsed.TotalSeconds / iterations;
    }
}

/// <summary>Per-round seconds of a subject and its reference, and the ratio's spread over the rounds.</summary>
public sealed class Comparison
{
    private readonly double[] _ratios;

    public Comparison(double[] subject, double[] reference)
    {
        _ratios = subject.Zip(reference, (s, r) => s / r).Order().ToArray();
        Subject = Median(subject);
        Reference = Median(reference);
        Rounds = subject.Length;
    }

    /// <summary>Median seconds per call of the subject.</summary>
    public double Subject { get; }

    /// <summary>Median seconds per call of the reference.</summary>
    public double Reference { get; }

    public int Rounds { get; }

    public double MinRatio => _ratios[0];

    public double MedianRatio => _ratios[_ratios.Length / 2];

    public double MaxRatio => _ratios[^1];

    public void Deconstruct(out double subject, out double reference)
    {
        subject = Subject;
        reference = Reference;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
