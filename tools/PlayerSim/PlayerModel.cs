using System.Globalization;

namespace Verdigo.Tools.PlayerSim;

/// <summary>
/// One simulated player's whole life, as the messages the game would send on the gateway: per session a
/// "session" request, the "Session" event with the device's fields, on the first a bucket-test join (a weighted
/// pick, with its "BucketTestEnter" event), level tries won or lost from the skill model, now and then an error
/// report, and "SessionEnd". Deterministic: the same parameters and index give the same messages.
/// </summary>
public sealed class PlayerModel : IPlayerSource
{
    private readonly SimParameters _p;
    private readonly double _firstDayStart;
    private readonly double _now;

    /// <param name="now">The simulation's present (Unix seconds): its last day is the day of this moment, and nothing is played after it.</param>
    public PlayerModel(SimParameters parameters, double now)
    {
        _p = parameters;
        _now = now;
        _firstDayStart = (Math.Floor(now / 86400) - (parameters.Days - 1)) * 86400;
    }

    /// <summary>The user id of player <paramref name="index"/>, as <c>VERDIGO_DEVICE_ID</c> would set it.</summary>
    public string UserId(int index) => "sim-" + _p.Seed.ToString(CultureInfo.InvariantCulture) + "-" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The messages of player <paramref name="index"/>, in the order the game sends them.</summary>
    public List<SimMessage> Play(int index)
    {
        var random = new Random(Mix(_p.Seed, index));
        var user = UserId(index);
        var messages = new List<SimMessage>();
        var skill = Normal(random) * _p.SkillSpread;
        var firstDay = random.Next(_p.Days);
        var bucket = _p.Buckets.Count == 0 ? null : Pick(random);
        var effect = bucket?.Effect ?? BucketEffect.None;
        var level = 1L;
        var session = 0L;
        var callback = 0L;
        double? joinTime = null;
        for (var day = firstDay; day < _p.Days; day++)
        {
            var offset = day - firstDay;
            if (offset > 0 && random.NextDouble() >= _p.ReturnChance(offset, effect)) continue;
            var sessions = random.NextDouble() < _p.SecondSession ? 2 : 1;
            var dayStart = _firstDayStart + day * 86400.0;
            // Play fits in the day and never runs past the present.
            var span = Math.Max(60, Math.Min(86400, _now - dayStart) - 3600 * sessions);
            var time = dayStart + random.NextDouble() * span / sessions;
            for (var s = 0; s < sessions; s++)
            {
                session++;
                var seq = 0L;
                var appTime = 0.0;
                OrderedDictionary<string, object?> Event(string name, OrderedDictionary<string, object?>? fields = null)
                {
                    var e = fields ?? [];
                    e["_name"] = name;
                    e["_userId"] = user;
                    e["_appTime"] = (float)appTime;
                    e["_localTime"] = time;
                    e["_seq"] = seq++;
                    e["_game"] = "verdigo";
                    e["_session"] = session;
                    e["route"] = "event";
                    return e;
                }
                messages.Add(new SimMessage(time, new OrderedDictionary<string, object?>
                {
                    ["v"] = 1L, ["s"] = 0L, ["b"] = 1L, ["game"] = "verdigo", ["time"] = _p.TypeDataTime, ["route"] = "session", ["_callback"] = callback++,
                }));
                messages.Add(new SimMessage(time, Event("Session", new OrderedDictionary<string, object?>
                {
                    ["_battery"] = -1f, ["_batteryStatus"] = "Unknown", ["_deviceModel"] = "PlayerSim", ["_deviceName"] = "sim",
                    ["_deviceType"] = "Desktop", ["_operatingSystem"] = "PlayerSim", ["_memory"] = 8192L, ["_v"] = 1L, ["_s"] = 0L, ["_b"] = 1L,
                })));
                if (bucket is not null)
                {
                    joinTime ??= time;
                    if (session == 1) messages.Add(new SimMessage(time, Event("BucketTestEnter", new OrderedDictionary<string, object?> { ["bucket_test"] = _p.BucketTest, ["bucket"] = bucket.Id })));
                    // The game reports its join at every start until the back end confirms it; the simulated back end always does.
                    if (session == 1)
                    {
                        messages.Add(new SimMessage(time, new OrderedDictionary<string, object?>
                        {
                            ["userId"] = user, ["appTime"] = (float)appTime, ["localTime"] = time, ["game"] = "verdigo", ["session"] = session,
                            ["ago"] = time - joinTime.Value, ["bucket"] = bucket.Id, ["bucket_test"] = _p.BucketTest, ["route"] = "bucketTestJoin",
                            ["_callback"] = callback++,
                        }));
                    }
                }
                var tries = random.Next(_p.MinTries, _p.MaxTries + 1);
                for (var t = 0; t < tries; t++)
                {
                    appTime += 5 + random.NextDouble() * 10;
                    time += 15;
                    messages.Add(new SimMessage(time, Event("LevelStart", new OrderedDictionary<string, object?> { ["level"] = level })));
                    var seconds = 20 + random.NextDouble() * 40;
                    appTime += seconds;
                    time += seconds;
                    if (random.NextDouble() < Math.Clamp(_p.BaseWin + skill + effect.CompletionPoints, 0.02, 0.98))
                    {
                        messages.Add(new SimMessage(time, Event("LevelEnd", new OrderedDictionary<string, object?> { ["level"] = level })));
                        level++;
                    }
                }
                if (random.NextDouble() < _p.ErrorChance)
                {
                    messages.Add(new SimMessage(time, new OrderedDictionary<string, object?>
                    {
                        ["condition"] = "NullReferenceException: the simulated swing lost its anchor", ["stackTrace"] = "at Swing.Update ()", ["type"] = "Exception",
                        ["_userId"] = user, ["_appTime"] = (float)appTime, ["_localTime"] = time, ["_game"] = "verdigo", ["_session"] = session, ["route"] = "error",
                    }));
                }
                messages.Add(new SimMessage(time, Event("SessionEnd", new OrderedDictionary<string, object?> { ["_battery"] = -1f })));
                time += 1800 + random.NextDouble() * 3600;
            }
        }
        return messages;
    }

    private SimBucket Pick(Random random)
    {
        var total = _p.Buckets.Sum(b => b.Weight);
        var roll = random.NextDouble() * total;
        foreach (var b in _p.Buckets)
        {
            roll -= b.Weight;
            if (roll < 0) return b;
        }
        return _p.Buckets[^1];
    }

    /// <summary>
    /// A seed for one player: SplitMix64 of the run's seed and the index, since seeded System.Random streams of
    /// neighbouring seeds start alike (their first draws would put neighbouring players in the same bucket).
    /// </summary>
    private static int Mix(int seed, int index)
    {
        var z = unchecked(((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    private static double Normal(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
