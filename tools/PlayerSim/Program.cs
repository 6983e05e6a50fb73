using System.Diagnostics;
using System.Globalization;

namespace Verdigo.Tools.PlayerSim;

/// <summary>
/// The player simulator: plays N players over D simulated days against a running back end through its gateway,
/// after printing the parameters that are the ground truth.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: PlayerSim --backend ws://HOST:PORT/prod/ [--players N] [--days D] [--seed S] [--connections C]\n" +
        "                 [--type-data FILE] [--effect BUCKET:completion=POINTS,retention=FACTOR]...\n" +
        "  --type-data  the type data the back end serves (default src/Verdigo.Game/content/typeData.json): the first\n" +
        "               \"Filling\" test is joined, its buckets by their weights\n" +
        "  --effect     a bucket's true effect: completion in points added to each try's chance of a win (-4 is four\n" +
        "               points fewer), retention a factor on each day's chance of coming back (0.9 is ten per cent fewer)";

    public static async Task<int> Main(string[] args)
    {
        Uri? backend = null;
        var p = new SimParameters();
        var connections = 16;
        var typeData = "src/Verdigo.Game/content/typeData.json";
        var effects = new Dictionary<long, BucketEffect>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--backend": backend = new Uri(Next()); break;
                    case "--players": p = p with { Players = Positive(Next()) }; break;
                    case "--days": p = p with { Days = Positive(Next()) }; break;
                    case "--seed": p = p with { Seed = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                    case "--connections": connections = Positive(Next()); break;
                    case "--type-data": typeData = Next(); break;
                    case "--effect":
                        var (bucket, effect) = ParseEffect(Next());
                        effects[bucket] = effect;
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new ArgumentException("unknown option: " + args[i]);
                }
            }
            if (backend is null) throw new ArgumentException("--backend is needed");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or UriFormatException)
        {
            await Console.Error.WriteLineAsync(e.Message + "\n" + Usage);
            return 2;
        }
        var (time, test, buckets) = TypeDataTests.Read(typeData, effects);
        p = p with { TypeDataTime = time, BucketTest = test, Buckets = buckets };
        Console.WriteLine(p.Describe());
        var model = new PlayerModel(p, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
        var clock = Stopwatch.StartNew();
        var outcome = await GatewayPlayers.PlayAsync(backend, model, p.Players, connections,
            n => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n} players played, {clock.Elapsed.TotalSeconds:0} s")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Sent {outcome.Messages} messages for {p.Players} players in {clock.Elapsed.TotalSeconds:0.0} s; {outcome.Replies} replies, {outcome.JoinsRefused} joins refused."));
        return outcome.JoinsRefused == 0 ? 0 : 1;
    }

    /// <summary>"2:completion=-4,retention=0.9" as bucket 2 with its effect.</summary>
    public static (long Bucket, BucketEffect Effect) ParseEffect(string text)
    {
        var parts = text.Split(':', 2);
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var bucket))
        {
            throw new ArgumentException("--effect needs BUCKET:completion=POINTS,retention=FACTOR, not " + text);
        }
        var effect = BucketEffect.None;
        foreach (var pair in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            if (kv.Length != 2 || !double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                throw new ArgumentException("--effect: " + pair + " is not NAME=NUMBER");
            }
            effect = kv[0] switch
            {
                "completion" => effect with { CompletionPoints = value / 100 },
                "retention" => effect with { RetentionFactor = value },
                _ => throw new ArgumentException("--effect knows completion and retention, not " + kv[0]),
            };
        }
        return (bucket, effect);
    }

    private static int Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException("needs a whole number above 0: " + text);
}
