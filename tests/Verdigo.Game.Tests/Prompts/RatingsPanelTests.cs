using Verdigo.Engine;

namespace Verdigo.Tests.Prompts;

[Collection("Game")]
public sealed class RatingsPanelTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless(new HeadlessOptions { FrameTime = 0.1 });
    private readonly List<string> _opened = new();
    private int _continued;

    public RatingsPanelTests() => Platform.OpenURL = _opened.Add;

    public void Dispose() => _host.Dispose();

    private static TabuloRow Row => Game.Me!.defaultRow!;

    private void Prompt() => RatingsPanel.Prompt(() => _continued++);

    private static bool Shown => Scene.Find("RatingsPanel") is not null;

    /// <summary>Past the session delay, at level 4, never asked.</summary>
    private void Due()
    {
        _host.Step(100.05);
        Game.Me!.level = 4;
    }

    [Fact]
    public void ThePrompt_WaitsForTheSessionDelay_AndForLevelFour()
    {
        Game.Me!.level = 10;
        _host.Step(99.5);
        Prompt();
        Assert.False(Shown);
        Assert.Equal(1, _continued);

        _host.Step(0.6);
        Game.Me.level = 3;
        Prompt();
        Assert.False(Shown);
        Assert.Equal(2, _continued);

        Game.Me.level = 4;
        Prompt();
        Assert.True(Shown);
        Assert.Equal(2, _continued);
    }

    [Theory]
    [InlineData(RatingsPanel.StateRated)]
    [InlineData(RatingsPanel.StateRatedFive)]
    [InlineData(RatingsPanel.StateDeclined)]
    public void AfterARatingOrADecline_ItNeverShowsAgain(int state)
    {
        Due();
        Row[RatingsPanel.RatingStateColumn] = (long)state;
        Row[RatingsPanel.RatingTimeColumn] = 0.0;
        Prompt();
        Assert.False(Shown);
        Assert.Equal(1, _continued);
    }

    [Theory]
    [InlineData(86399.5, false)]
    [InlineData(86400, true)]
    public void AfterLater_ItSleepsForTheLaterSleep(double secondsAgo, bool shown)
    {
        Due();
        Row[RatingsPanel.RatingStateColumn] = (long)RatingsPanel.StateLater;
        Row[RatingsPanel.RatingTimeColumn] = Helpers.UnixSystemTime - secondsAgo;
        Prompt();
        Assert.Equal(shown, Shown);
    }

    [Fact]
    public void ThePanel_IsOnTopMost_WithTheIconAndTheTitle()
    {
        Due();
        Prompt();
        var panel = Scene.Find("RatingsPanel")!;
        Assert.Equal(CanvasManager.Layers[CanvasManager.Layer.TopMost].transform, panel.transform.parent);
        Assert.Equal("Enjoying Verdigo?", Scene.Find("Canvas/TopMost/RatingsPanel/Card/Title")!.GetComponent<Label>()!.text);
        Assert.Equal(RatingsPanel.IconPath, Scene.Find("Canvas/TopMost/RatingsPanel/Card/AppIcon")!.GetComponent<Image>()!.texturePath);
        Assert.Contains(Analytics.Events, e => e.name == "RatingPrompted");
    }

    [Theory]
    [InlineData("tapRate1", RatingsPanel.StateRated, "RatingMade", 1)]
    [InlineData("tapRate4", RatingsPanel.StateRated, "RatingMade", 4)]
    [InlineData("tapRate5", RatingsPanel.StateRatedFive, "RatingMade", 5)]
    [InlineData("tapLater", RatingsPanel.StateLater, "RatingLater", 0)]
    [InlineData("tapNoThanks", RatingsPanel.StateDeclined, "RatingDecline", 0)]
    public void EachAnswer_IsRecorded_Logged_AndClosesThePanel(string button, int state, string eventName, int rating)
    {
        Platform.platform = RuntimePlatform.Android;
        Due();
        Prompt();
        _host.Frame();
        var rt = (RectTransform)Scene.Find("Canvas/TopMost/RatingsPanel/Card/" + button)!.transform;
        var c = rt.screenRect.center;
        _host.Press(c.X / Screen.width, 1f - c.Y / Screen.height);
        _host.Frame();
        _host.Release();
        _host.Frame();

        Assert.Equal(state, Game.Me!.get<int>(RatingsPanel.RatingStateColumn));
        Assert.Equal(Helpers.UnixSystemTime, Game.Me.get<double>(RatingsPanel.RatingTimeColumn), 0.5);
        var e = Analytics.Events.Last(x => x.name.StartsWith("Rating", StringComparison.Ordinal));
        Assert.Equal(eventName, e.name);
        if (rating > 0) Assert.Equal(rating, e.parameters["rating"]);
        Assert.False(Shown);
        Assert.Equal(1, _continued);
        // Only five stars send the player to the store page.
        Assert.Equal(rating == 5 ? ["https://play.google.com/store/apps/details?id=" + Config.AppPackage] : [], _opened);
    }
}
