using Verdigo.Engine;
using Verdigo.Tests.Store;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class AuthenticationTests : IDisposable
{
    private static readonly DateTime _FirstStart = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _dir = StoreKit.NewTempDir();

    public void Dispose() => Directory.Delete(_dir, true);

    private HeadlessHost Start(DateTime utc) => GameScene.Headless(new HeadlessOptions { DataDir = _dir, StartUtc = utc });

    [Fact]
    public void FirstAndSecondStart_KeepTheIdAndTheFirstTime_AndCountSessions()
    {
        var firstTime = (_FirstStart - DateTime.UnixEpoch).TotalSeconds;
        using (Start(_FirstStart))
        {
            Assert.Equal(Platform.deviceUniqueIdentifier, Authentication.UserId);
            Assert.Equal(Platform.deviceUniqueIdentifier, Preferences.GetString(Authentication.UserIdKey));
            Assert.Equal(1, Authentication.Session);
            Assert.NotNull(Game.Me);
            Assert.Equal(Authentication.UserId, Game.Me.id);
            Assert.Equal(firstTime, Game.Me.get<double>("first_session_time"));
            Assert.Equal(1L, Game.Me.defaultRow!["session"]);
        }

        // The device reports another id (a new machine image, say): the stored id stays.
        var deviceId = Platform.deviceUniqueIdentifier;
        Platform.deviceUniqueIdentifier = "another-device";
        try
        {
            using (Start(_FirstStart.AddDays(1)))
            {
                Assert.Equal(deviceId, Authentication.UserId);
                Assert.Equal(2, Authentication.Session);
                Assert.Equal(firstTime, Game.Me!.get<double>("first_session_time"));
            }
        }
        finally
        {
            Platform.deviceUniqueIdentifier = deviceId;
        }
    }

    [Fact]
    public void TheStoredId_WinsOverTheDevice_EvenWhenEmpty()
    {
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{\"userId\":\"\"}");
        using (Start(_FirstStart))
        {
            Assert.Equal("", Authentication.UserId);
            Assert.Equal("", Game.Me!.id);
            Assert.Equal(1, Authentication.Session);
        }
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{\"userId\":\"player-7\"}");
        using (Start(_FirstStart))
        {
            Assert.Equal("player-7", Authentication.UserId);
            Assert.True(Tabulo.IsOpen<User>("player-7"));
        }
    }

    [Fact]
    public void TheSchema_DeclaresThePlayersRowSetsBeforeTheProfileLoads()
    {
        using var host = Start(_FirstStart);
        Assert.Empty(Config.TabuloSchema["User"]["default"]);
        Assert.Equal(["default", "currencies"], Game.Me!.raw.Keys);
    }
}
