using Verdigo.Engine;

namespace Verdigo.Tests.Store;

/// <summary>When the running game writes the store: every 30 s, on focus loss and at quit, and on release.</summary>
[Collection("Game")]
public sealed class SaveCycleTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();

    public SaveCycleTests() => Bag.Declare();

    public void Dispose() => _host.Dispose();

    private string MePath => Path.Combine(_host.DataDir, "User", Authentication.UserId + ".json");

    [Fact]
    public void TheSaveCycle_WritesChangedObjectsEvery30Seconds()
    {
        // Start-up writes the player's bucket-test join at once; a later change waits for the cycle.
        _host.Frame();
        var me = Game.Me!;
        me.defaultRow!["vibrate"] = 1L;
        _host.Step(29.8);
        Assert.NotEqual(1L, Cell(MePath, "vibrate"));
        _host.Step(0.3);
        // The cycle hands the file to the writer; it is on disk once the writer has drained.
        Tabulo.Drain();
        Assert.Equal(1L, Cell(MePath, "vibrate"));

        me.level = 5;
        _host.Step(29.8);
        Assert.True(me.dirty, "the change waits for the next cycle");
        _host.Step(0.3);
        Assert.False(me.dirty);
        Tabulo.Drain();
        Assert.Equal(5L, Cell(MePath, "level"));
    }

    [Fact]
    public void LosingFocus_Writes_GainingFocusDoesNot()
    {
        Game.Me!.level = 3;
        _host.Focus(true);
        Assert.True(Game.Me.dirty, "gaining focus writes nothing");
        _host.Focus(false);
        Assert.False(Game.Me.dirty);
        Assert.Equal(3L, Cell(MePath, "level"));
    }

    [Fact]
    public void Quitting_WritesEveryOpenObject()
    {
        _host.Dispose();
        var dir = StoreKit.NewTempDir();
        try
        {
            string userId;
            using (var host = GameScene.Headless(new HeadlessOptions { DataDir = dir }))
            {
                Bag.Declare();
                Game.Me!.level = 9;
                Tabulo.Get<Bag>("q").defaultRow!["coins"] = 2L;
                userId = Authentication.UserId;
            }
            Assert.Equal(9L, Cell(Path.Combine(dir, "User", userId + ".json"), "level"));
            Assert.Equal(2L, Cell(Path.Combine(dir, "Bag", "q.json"), "coins"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Release_WritesAndCloses_ReleaseAllEmptiesTheRegistry()
    {
        var a = Tabulo.Get<Bag>("a");
        var b = Tabulo.Get<Bag>("b");
        a.defaultRow!["coins"] = 1L;
        b.defaultRow!["coins"] = 2L;

        Tabulo.Release(a);
        Assert.False(Tabulo.IsOpen<Bag>("a"));
        Assert.True(Tabulo.IsOpen<Bag>("b"));
        Assert.Equal(1L, Cell(StoreKit.BagPath(_host, "a"), "coins"));

        Tabulo.ReleaseAll();
        Assert.False(Tabulo.IsOpen<Bag>("b"));
        Assert.False(Tabulo.IsOpen<User>(Authentication.UserId));
        Assert.Equal(2L, Cell(StoreKit.BagPath(_host, "b"), "coins"));
        Assert.True(File.Exists(MePath));
    }

    /// <summary>A cell of the default row as the file holds it.</summary>
    private static object? Cell(string path, string column)
    {
        var payload = StoreKit.ReadPayload(path);
        var rows = (OrderedDictionary<string, object?>)payload["default"]!;
        return ((OrderedDictionary<string, object?>)rows[""]!).GetValueOrDefault(column);
    }
}
