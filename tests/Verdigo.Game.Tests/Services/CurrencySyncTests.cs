using Verdigo.Engine;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class CurrencySyncTests : IDisposable
{
    private const int Lives = 1;
    private readonly ManualClock _clock = new(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc));
    private readonly HeadlessHost _host;

    public CurrencySyncTests()
    {
        _host = GameScene.Headless(new HeadlessOptions { Clock = _clock });
        // Lives: one every 600 s, up to 5.
        TypeSelect.Singleton.register(CurrencySync.RowSetName, new TypeTable(CurrencySync.RowSetName,
            Json.ParseObject("{\"1\":{\"sync_max\":5,\"sync_freq\":600,\"sync_amount\":1}}")));
    }

    public void Dispose() => _host.Dispose();

    private TabuloRow Row => Game.Me![CurrencySync.RowSetName]!.getP(Lives)!;

    private double Now => Helpers.UnixSystemTime;

    private void Wait(double seconds) => _clock.Advance(seconds);

    [Fact]
    public void TheFirstSync_OnlyStartsTheClock()
    {
        Assert.Equal(0, CurrencySync.Get(Lives));
        Assert.Equal(Now, Row["sync_last"]);
        Assert.Equal(600, CurrencySync.TimeToNextSync(Lives));
    }

    [Fact]
    public void Refill_GrantsWholePeriods_AndKeepsTheUnfinishedOne()
    {
        Row["amount"] = 2L;
        Row["sync_last"] = Now;
        var start = Now;
        Wait(1300);
        Assert.Equal(4, CurrencySync.Get(Lives));
        Assert.Equal(start + 1200, Row["sync_last"]);
        Assert.Equal(500, CurrencySync.TimeToNextSync(Lives));
        Wait(499);
        Assert.Equal(4, CurrencySync.Get(Lives));
        Wait(1);
        Assert.Equal(5, CurrencySync.Get(Lives));
    }

    [Fact]
    public void AtTheCap_NothingIsEarned_AndTheRefillCountsFromTheLastSyncThere()
    {
        Row["amount"] = 1L;
        Row["sync_last"] = Now;
        Wait(100_000);
        Assert.Equal(5, CurrencySync.Get(Lives));
        Assert.Equal(-1, CurrencySync.TimeToNextSync(Lives));
        Assert.Equal(Now, Row["sync_last"]);

        Wait(3000);
        Assert.Equal(-1, CurrencySync.TimeToNextSync(Lives));
        Row["amount"] = 3L;
        Wait(200);
        Assert.Equal(400, CurrencySync.TimeToNextSync(Lives));
    }

    [Fact]
    public void Give_StopsAtTheCap_UnlessBurstingIsAllowed()
    {
        Row["amount"] = 3L;
        Row["sync_last"] = Now;
        CurrencySync.Give(Lives, 10, false);
        Assert.Equal(5, CurrencySync.Get(Lives));
        CurrencySync.Give(Lives, 1, false);
        Assert.Equal(5, CurrencySync.Get(Lives));

        CurrencySync.Give(Lives, 10, true);
        Assert.Equal(15, CurrencySync.Get(Lives));
        Wait(6000);
        Assert.Equal(15, CurrencySync.Get(Lives));
    }

    [Fact]
    public void TheShippedCurrency_Refills()
    {
        TypeDataLoader.LoadFromFile();
        var type = TypeSelect.Select(CurrencySync.RowSetName)!.first!;
        var id = type.id;
        var (max, freq, amount) = (type.get<int>("sync_max"), type.get<int>("sync_freq"), type.get<int>("sync_amount"));
        Assert.True(max > amount && freq > 0 && amount > 0, "the shipped currency refills");

        CurrencySync.Sync(id);
        Wait(freq);
        Assert.Equal(amount, CurrencySync.Get(id));
        Wait(freq * (double)max);
        Assert.Equal(max, CurrencySync.Get(id));
        Assert.Equal(-1, CurrencySync.TimeToNextSync(id));
    }

    [Fact]
    public void Amounts_AreSavedWithThePlayer()
    {
        Row["sync_last"] = Now;
        CurrencySync.Give(Lives, 2, true);
        Tabulo.WriteAll();
        Tabulo.ResetStatics();
        var me = Tabulo.Get<User>(Authentication.UserId);
        Assert.Equal(2, me[CurrencySync.RowSetName]!.getP(Lives)!.get<int>("amount"));
        Assert.Equal(5, me[CurrencySync.RowSetName]!.getP(Lives)!.get<int>("sync_max"));
    }
}
