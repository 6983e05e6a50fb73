using System.Globalization;
using System.Text;

namespace Verdigo.Tools.PlayerSim;

/// <summary>
/// Everything the simulation draws from; together they are the ground truth the dashboard should show.
/// Players start on a day drawn evenly from the simulated days, the last of which is today. A try is won with
/// chance <see cref="BaseWin"/> plus the player's skill (normal, spread <see cref="SkillSpread"/>) plus the
/// bucket's effect; a win moves the player to the next level, a loss tries the same again. On day d after day 0
/// a player comes back with chance <see cref="Day1Retention"/> × d^−<see cref="RetentionDecay"/> × the bucket's factor.
/// </summary>
public sealed record SimParameters
{
    public int Players { get; init; } = 2000;
    public int Days { get; init; } = 14;
    public int Seed { get; init; } = 1;
    public double BaseWin { get; init; } = 0.6;
    public double SkillSpread { get; init; } = 0.1;
    public double Day1Retention { get; init; } = 0.45;
    public double RetentionDecay { get; init; } = 0.5;

    /// <summary>Chance of a second session on a day a player plays.</summary>
    public double SecondSession { get; init; } = 0.3;

    public int MinTries { get; init; } = 3;
    public int MaxTries { get; init; } = 8;

    /// <summary>Chance that a session sends an error report.</summary>
    public double ErrorChance { get; init; } = 0.02;

    /// <summary>The "time" of the type data the simulated game holds, sent in its "session" requests, so that the back end answers "match".</summary>
    public string TypeDataTime { get; init; } = "";

    public long BucketTest { get; init; }
    public IReadOnlyList<SimBucket> Buckets { get; init; } = [];

    /// <summary>The chance of coming back on day <paramref name="day"/> (1 and on) in a bucket with <paramref name="effect"/>.</summary>
    public double ReturnChance(int day, BucketEffect effect) => Math.Clamp(Day1Retention * Math.Pow(day, -RetentionDecay) * effect.RetentionFactor, 0, 1);

    /// <summary>The expected share of a try won in a bucket (clamping ignored: the spread keeps it rare).</summary>
    public double WinChance(BucketEffect effect) => BaseWin + effect.CompletionPoints;

    /// <summary>The parameters as the lines the simulator prints before it plays.</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(string.Create(c, $"Ground truth: {Players} players over {Days} days (seed {Seed}); a try is won with chance {BaseWin:0.###} + skill (sd {SkillSpread:0.###}) + the bucket's effect;"));
        text.AppendLine(string.Create(c, $"  return on day d with chance {Day1Retention:0.###} x d^-{RetentionDecay:0.###} x the bucket's factor; {SecondSession:0.##} chance of a second session; {MinTries}-{MaxTries} tries a session; {ErrorChance:0.###} error reports a session."));
        foreach (var b in Buckets)
        {
            text.AppendLine(string.Create(c, $"  test {BucketTest} bucket {b.Id} ({b.Name}), weight {b.Weight:0.##}: completion {WinChance(b.Effect) * 100:0.0}% ({b.Effect.CompletionPoints * 100:+0.0;-0.0;0.0} points), " +
                $"day-1 {ReturnChance(1, b.Effect) * 100:0.0}%, day-7 {ReturnChance(7, b.Effect) * 100:0.0}% (retention x{b.Effect.RetentionFactor:0.###})"));
        }
        return text.ToString().TrimEnd();
    }
}
