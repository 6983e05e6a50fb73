using Verdigo.Engine;

namespace Verdigo.Tests.Store;

/// <summary>Saves leave the main thread at once: the disk is written behind it, in order, newest payload last.</summary>
[Collection("Game")]
public sealed class BackgroundSaveTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless();
    private readonly ManualResetEventSlim _gate = new(false);
    private readonly List<long> _written = [];

    public BackgroundSaveTests()
    {
        Bag.Declare();
        // The disk answers only when the test opens the gate; every write records the coins it carried.
        TabuloObject.WriteFile = (path, bytes) =>
        {
            Assert.True(_gate.Wait(TimeSpan.FromSeconds(10)), "the test opens the gate");
            AtomicFile.WriteAllBytes(path, bytes);
            if (path.Contains("/Bag/")) lock (_written) _written.Add(Coins(path));
        };
    }

    public void Dispose()
    {
        _gate.Set();
        _host.Dispose();
        _gate.Dispose();
    }

    [Fact]
    public void TheSaveCycle_ReturnsWhileTheDiskIsBusy_AndTheFileLandsOnceItIsFree()
    {
        var bag = Tabulo.Get<Bag>("busy");
        bag.defaultRow!["coins"] = 4L;

        _host.Step(30.1);
        Assert.False(bag.dirty, "the cycle took the payload");
        Assert.False(File.Exists(StoreKit.BagPath(_host, "busy")), "the disk is still held");

        _gate.Set();
        Tabulo.Drain();
        Assert.Equal(4L, Coins(StoreKit.BagPath(_host, "busy")));
    }

    [Fact]
    public void AnOlderPayload_NeverLandsAfterANewerOne()
    {
        var bag = Tabulo.Get<Bag>("order");
        foreach (var coins in new[] { 1L, 2L, 3L })
        {
            bag.defaultRow!["coins"] = coins;
            Assert.True(bag.saveInBackground());
        }
        _gate.Set();
        Tabulo.Drain();

        // The disk was held while three payloads came: whichever was being written, a waiting one was replaced
        // by the next, and the files landed oldest first with the newest last.
        Assert.Equal(3L, _written[^1]);
        Assert.Equal(_written.Order(), _written);
        Assert.InRange(_written.Count, 1, 2);
        Assert.Equal(3L, Coins(StoreKit.BagPath(_host, "order")));
    }

    [Fact]
    public void AFailedBackgroundWrite_IsReportedOnTheMainThread_AndTriedAgain()
    {
        var bag = Tabulo.Get<Bag>("fails");
        bag.defaultRow!["coins"] = 8L;
        TabuloObject.WriteFile = (_, _) => throw new IOException("no space left");

        Assert.True(bag.saveInBackground());
        Tabulo.Writer.Drain();
        _host.Step(1 / 60.0);

        Assert.True(bag.dirty, "the change waits for the next cycle");
        Assert.Contains(_host.Messages(LogType.Error), m => m.Contains("no space left") && m.Contains("fails.json"));
    }

    private static long Coins(string path) =>
        (long)((OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)StoreKit.ReadPayload(path)["default"]!)[""]!)["coins"]!;
}
