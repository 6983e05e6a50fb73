using Verdigo.Engine;
using Verdigo.Tests.Gameplay;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Store;

/// <summary>
/// What a player would hate to lose goes to the store's writer in the frame it happens, long before the next 30 s
/// save cycle; the writer's thread puts it on disk within milliseconds (drained here before the file is read).
/// </summary>
[Collection("Game")]
public sealed class SaveAtOnceTests
{
    private static string ProfilePath => Path.Combine(Platform.persistentDataPath, "User", Authentication.UserId + ".json");

    /// <summary>A cell of the player's default row as the file on disk holds it, or none without a file.</summary>
    private static object? OnDisk(string column)
    {
        if (!File.Exists(ProfilePath)) return null;
        var rows = (OrderedDictionary<string, object?>)StoreKit.ReadPayload(ProfilePath)["default"]!;
        return ((OrderedDictionary<string, object?>)rows[""]!).GetValueOrDefault(column);
    }

    [Fact]
    public void AWin_IsOnDiskInTheFrameOfTheWin()
    {
        TestContent.Level(920, TestContent.Course(1, 1, (Finish, 0, 3)));
        try
        {
            using var play = new Play(920);
            play.Start();
            Assert.NotEqual(921L, OnDisk(User.LevelColumn));
            play.Until(() => play.main.state is MainManager.StatePostLevel, 3, "the finish line");
            Assert.False(Game.Me!.dirty, "the win was handed to the writer in its own frame, nothing waits for the save cycle");
            Tabulo.Writer.Drain();
            Assert.Equal(921L, OnDisk(User.LevelColumn));
        }
        finally
        {
            TestContent.Remove(920);
        }
    }

    [Fact]
    public void ACurrencyGrant_IsOnDiskAtOnce()
    {
        using var host = GameScene.Headless();
        host.Frame();
        TypeSelect.Singleton.register(CurrencySync.RowSetName, new TypeTable(CurrencySync.RowSetName,
            Json.ParseObject("{\"1\":{\"sync_max\":5,\"sync_freq\":600,\"sync_amount\":1}}")));
        CurrencySync.Give(1, 3, true);
        Assert.False(Game.Me!.dirty, "the grant was handed to the writer at once");
        Tabulo.Writer.Drain();
        var rows = (OrderedDictionary<string, object?>)StoreKit.ReadPayload(ProfilePath)[CurrencySync.RowSetName]!;
        Assert.Equal(3L, ((OrderedDictionary<string, object?>)rows["1"]!)[CurrencySync.AmountColumn]);
    }

    [Fact]
    public void ABucketTestJoin_IsOnDiskWhenStartUpEnds()
    {
        using var host = GameScene.Headless();
        host.Frame();
        Assert.True(Game.Ready);
        Assert.True(Game.Me!.get<int>(BucketTests.BucketColumn) != 0, "the shipped type data's bucket test takes a new player");
        Tabulo.Writer.Drain();
        Assert.Equal((long)Game.Me.get<int>(BucketTests.BucketColumn), OnDisk(BucketTests.BucketColumn));
    }
}
