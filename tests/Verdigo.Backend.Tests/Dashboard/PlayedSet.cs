using Verdigo.Engine;
namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>
/// A known set of play sent through the gateway as the game sends it: 40 players in the two buckets of test 1,
/// every one winning levels 1 to 4, then a drop at level 5 (10 of bucket 1's 20 win it, 4 of bucket 2's), the
/// winners going on to win level 6; a losing try is started again once. Three distinct errors, seen 3, 2 and 1 times.
/// </summary>
public static class PlayedSet
{
    public const int Players = 40;

    /// <summary>The device clock of the whole set: a minute before it is sent, so it is played today.</summary>
    private static double PlayTime => DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60;
    public const int WinnersOfFiveInBucket1 = 10;
    public const int WinnersOfFiveInBucket2 = 4;

    /// <summary>How many records the set sends (events, errors and joins), so a test can wait for all of them.</summary>
    public static int Events { get; private set; }

    public static async Task SendAsync(TestBackend backend)
    {
        var events = 0;
        using var client = await backend.ConnectAsync();
        for (var p = 0; p < Players; p++)
        {
            var user = "player-" + p.ToString("00");
            var bucket = p < 20 ? 1 : 2;
            var winsFive = bucket == 1 ? p < WinnersOfFiveInBucket1 : p - 20 < WinnersOfFiveInBucket2;
            await client.SendAsync(new OrderedDictionary<string, object?>
            {
                ["bucket_test"] = 1L, ["bucket"] = (long)bucket, ["userId"] = user, ["session"] = 1L, ["localTime"] = PlayTime,
                ["route"] = "bucketTestJoin", ["_callback"] = "join-" + p,
            });
            Assert.Equal(true, (await client.ReceiveAsync())["joined"]);
            await Event(client, user, "Session", null);
            events++;
            for (var level = 1L; level <= 4; level++)
            {
                await Event(client, user, "LevelStart", level);
                await Event(client, user, "LevelEnd", level);
                events += 2;
            }
            await Event(client, user, "LevelStart", 5);
            events++;
            if (winsFive)
            {
                await Event(client, user, "LevelEnd", 5);
                await Event(client, user, "LevelStart", 6);
                await Event(client, user, "LevelEnd", 6);
                events += 3;
            }
            else
            {
                // A second try that fails too: attempts count as starts, players only once.
                await Event(client, user, "LevelStart", 5);
                events++;
            }
        }
        foreach (var (message, times) in new[] { ("NullReferenceException in Swing", 3), ("Socket Error 1006", 2), ("Cannot locate ui/Missing", 1) })
        {
            for (var i = 0; i < times; i++)
            {
                await client.SendAsync(new OrderedDictionary<string, object?>
                {
                    ["condition"] = message, ["stackTrace"] = "", ["type"] = "Error", ["_userId"] = "player-0" + i,
                    // Each report its own stamp: user, session and stamp are a report's identity.
                    ["_session"] = 1L, ["_localTime"] = PlayTime + Interlocked.Increment(ref _seq) * 0.001, ["route"] = "error",
                });
            }
        }
        await client.SyncAsync();
        // The errors come after the last event and may be committed in a later batch than it: wait for all of it.
        await backend.Server.FlushAsync();
        Events = events;
    }

    /// <summary>A bucket's level starts and wins over all of its players.</summary>
    public static (long Starts, long Ends) Levels(int bucket)
    {
        var winners = bucket == 1 ? WinnersOfFiveInBucket1 : WinnersOfFiveInBucket2;
        var losers = 20 - winners;
        return (20 * 5 + winners + losers, 20 * 4 + winners * 2);
    }

    private static long _seq;

    private static Task Event(TestClient client, string user, string name, long? level)
    {
        var record = new OrderedDictionary<string, object?>();
        if (level is long l) record["level"] = l;
        record["_name"] = name;
        record["_userId"] = user;
        record["_appTime"] = 1.5;
        record["_localTime"] = PlayTime;
        // Each event its own number: user, session and "_seq" are an event's identity.
        record["_seq"] = Interlocked.Increment(ref _seq);
        record["_game"] = "verdigo";
        record["_session"] = 1L;
        record["route"] = "event";
        return client.SendAsync(record);
    }
}
