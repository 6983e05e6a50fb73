using Verdigo.Engine;

namespace Verdigo.Tests.Store;

/// <summary>A validly signed profile whose cells hold the wrong kind of value: the game starts, and mends it.</summary>
[Collection("Game")]
public sealed class DamagedProfileTests : IDisposable
{
    private const string UserId = "damaged-player";
    private readonly string _dir = StoreKit.NewTempDir();

    public void Dispose() => Directory.Delete(_dir, true);

    private HeadlessHost Start() => GameScene.Headless(new HeadlessOptions { DataDir = _dir });

    private static string[] CellWarnings(HeadlessHost host) =>
        host.Messages(LogType.Warning).Where(m => m.StartsWith("The cell ", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("{\"default\":{\"\":{\"session\":7000000000}}}", "session")]
    [InlineData("{\"default\":{\"\":{\"first_session_time\":[]}}}", "first_session_time")]
    [InlineData("{\"default\":{\"\":{\"accepted_terms\":2147483648}}}", "accepted_terms")]
    [InlineData("{\"default\":{\"\":{\"level\":2147483648}}}", "level")]
    [InlineData("{\"default\":{\"\":{\"level\":[]}}}", "level")]
    [InlineData("{\"default\":{\"\":{\"level\":null}}}", "level")]
    [InlineData("{\"default\":{\"\":{\"first_session_time\":true}}}", "first_session_time")]
    [InlineData("{\"default\":{\"\":{\"bucket\":\"\"}}}", "bucket")]
    public void AWrongKindOfCell_ReadsAsMissing_WithOneWarning_AndIsRewritten(string payload, string column)
    {
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{\"userId\":\"" + UserId + "\"}");
        Directory.CreateDirectory(Path.Combine(_dir, "User"));
        File.WriteAllText(Path.Combine(_dir, "User", UserId + ".json"), StoreKit.SignedFile(payload));

        using (var host = Start())
        {
            Assert.True(host.StepUntil(() => Game.Ready, 1), "start-up reaches OnReady");
            Assert.True(host.StepUntil(() => Scene.Find("UIPreLevel") is not null, 1), "the pre-level panel opens");
            Assert.Equal(UserId, Authentication.UserId);
            var warning = Assert.Single(CellWarnings(host));
            Assert.StartsWith("The cell " + column + " of row set default cannot be read as ", warning);
            // The player's first start is now, not 1970: a day-old player at most.
            Assert.InRange(Helpers.UnixSystemTime - Game.Me!.get<double>(Authentication.FirstSessionTimeColumn), 0, 86400);
        }

        // Saved at quit with a value of the right kind: the next start reads it without a word.
        using (var host = Start())
        {
            Assert.True(host.StepUntil(() => Game.Ready, 1));
            Assert.Empty(CellWarnings(host));
            Assert.Equal(2, Authentication.Session);
        }
    }
}
