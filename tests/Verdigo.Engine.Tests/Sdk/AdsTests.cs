/*
 * Checks the simulated adverts SDK from initialisation to the result of a show. A test sets
 * Ads.simulation first, calls Ads.Initialize, then advances time with Run, since fills and results
 * arrive as host time passes. Content from GetPlacementContent is shown with a callback that
 * receives the result, and Ads.overlay is non-null while an advert is on screen. The constructor's
 * handlers collect placement events in _events, so tests can compare their exact order.
 */
namespace Verdigo.Engine.Tests.Sdk;

[Collection("Engine")]
public sealed class AdsTests : EngineFixture
{
    /// <summary>
    /// State changes are stored with the enum name, as in "video Ready", and ready events in lower
    /// case, as in "video ready", so the list tells the two apart.
    /// </summary>
    private readonly List<string> _events = new();

    public AdsTests()
    {
        Ads.onPlacementContentStateChange += (id, state) => _events.Add(id + " " + state);
        Ads.onPlacementContentReady += id => _events.Add(id + " ready");
    }

    private void Run(double seconds) => Host.Step(seconds);

    [Fact]
    public void Placements_FillAfterTheDelay_WithAStateChangeAndThenTheReadyEvent()
    {
        Ads.simulation.fillDelay = 1.5f;
        Ads.Initialize("game", testMode: true);
        Assert.Equal(("game", true), (Ads.gameId, Ads.testMode));
        Assert.Equal(AdsContentState.Waiting, Ads.GetPlacementState("video"));
        Assert.Equal(AdsContentState.NotAvailable, Ads.GetPlacementState("nowhere"));
        Assert.Null(Ads.GetPlacementContent("nowhere"));

        Run(1.4);
        Assert.False(Ads.IsReady("video"));
        Run(0.2);
        Assert.True(Ads.IsReady("video") && Ads.IsReady("rewardedVideo") && Ads.IsReady("banner"));
        Assert.Equal(["video Ready", "video ready", "rewardedVideo Ready", "rewardedVideo ready", "banner Ready", "banner ready"], _events);
    }

    /// <summary>
    /// FailShow still reaches Ready, because it spoils only the later Show call. NeverFill is still
    /// Waiting after 3 s, a time in which the untouched placement does fill.
    /// </summary>
    [Theory]
    [InlineData(AdsFillMode.NeverFill, AdsContentState.Waiting)]
    [InlineData(AdsFillMode.NoFill, AdsContentState.NoFill)]
    [InlineData(AdsFillMode.FailShow, AdsContentState.Ready)]
    public void FillModes_ArePerPlacement(AdsFillMode mode, AdsContentState after)
    {
        Ads.simulation.SetFillMode("video", mode);
        Ads.Initialize("game", false);
        Run(3);
        Assert.Equal(after, Ads.GetPlacementState("video"));
        Assert.True(Ads.IsReady("rewardedVideo"), "other placements keep the common mode");
    }

    [Fact]
    public void AnUnsupportedSdk_RefusesToStart()
    {
        Ads.simulation.supported = false;
        Ads.Initialize("game", false);
        Assert.False(Ads.isInitialized);
        Run(3);
        Assert.False(Ads.IsReady("video"));
    }

    [Fact]
    public void TheAdvertsPicture_DrawsNothingOutsideItsFrame()
    {
        Ads.simulation.fillDelay = 0.5f;
        Ads.simulation.advertSeconds = 3f;
        Ads.Initialize("game", false);
        Run(1);
        ((AdsVideoContent)Ads.GetPlacementContent("rewardedVideo")!).Show(_ => { });
        var video = (RectTransform)Ads.overlay!.transform.Find("Video")!;
        var sweep = video.Find("Sweep")!;
        var outside = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            Run(1 / 60.0);
            UiSystem.Update();
            var frameRect = video.screenRect;
            var item = UiSystem.Items.Single(i => i.graphic.transform == sweep);
            // The sweep must be judged as drawn: a clipped item shows only where its rectangle
            // meets the clip, so the raw rectangle may stick out without failing the test.
            var drawn = item.clipped ? Rect.Intersect(((RectTransform)sweep).screenRect, item.clip) : ((RectTransform)sweep).screenRect;
            // An empty intersection draws nothing and is skipped; 0.01 allows for rounding. The
            // check covers the left and right edges.
            if (drawn.width > 0 && (drawn.xMin < frameRect.xMin - 0.01f || drawn.xMax > frameRect.xMax + 0.01f)) outside++;
        }
        Assert.Equal(0, outside);
    }

    [Fact]
    public void ARewardedAdvert_WatchedToTheEnd_Finishes_AndThePlacementFillsAgain()
    {
        Ads.simulation.fillDelay = 0.5f;
        Ads.simulation.advertSeconds = 3f;
        Ads.Initialize("game", false);
        Run(1);
        var results = new List<AdsShowResult>();
        ((AdsVideoContent)Ads.GetPlacementContent("rewardedVideo")!).Show(results.Add);

        var overlay = Ads.overlay!;
        Assert.Equal("Reward in 3 s", overlay.countdownText);
        Assert.Equal(AdsContentState.Waiting, Ads.GetPlacementState("rewardedVideo"));
        var canvas = overlay.sceneObject.GetComponent<Canvas>()!;
        Assert.Equal(SortingLayer.TopMost, canvas.sortingLayer);
        // 2.9 s leaves the 3 s advert running with no result; the next 0.2 s carries it to 3.1 s,
        // past its end.
        Run(2.9);
        Assert.Empty(results);
        Run(0.2);
        Assert.Equal([AdsShowResult.Finished], results);
        Assert.Null(Ads.overlay);
        Run(0.6);
        Assert.True(Ads.IsReady("rewardedVideo"), "the placement fetches again once the advert closes");
    }

    [Fact]
    public void TheCloseButton_SkipsTheAdvertBeforeItsEnd()
    {
        Ads.simulation.fillDelay = 0;
        Ads.Initialize("game", false);
        Run(0.1);
        var results = new List<AdsShowResult>();
        ((AdsVideoContent)Ads.GetPlacementContent("rewardedVideo")!).Show(results.Add);
        Run(1);

        // The close button sits in the top-right corner, over everything.
        var button = Ads.overlay!.closeButton!;
        var r = ((RectTransform)button.transform).screenRect;
        // Press takes fractions of the screen with y counted from the top, while screenRect counts
        // y from the bottom, hence the flip: a centre at 95% of the height becomes 0.05.
        Host.Press(r.center.X / Screen.width, 1f - r.center.Y / Screen.height);
        // Time must pass between press and release so that the UI sees the button held before it
        // is let go.
        Run(0.05);
        Host.Release();
        Run(0.05);
        Assert.Equal([AdsShowResult.Skipped], results);
        Assert.Null(Ads.overlay);
    }

    [Fact]
    public void Showing_FailsInALaterFrame_WhenNothingIsReady_WhenTheShowFails_OrWhileAnotherAdvertIsOnScreen()
    {
        Ads.simulation.fillDelay = 0;
        Ads.simulation.SetFillMode("video", AdsFillMode.FailShow);
        Ads.Initialize("game", false);
        // No frame has run since Initialize, so even with a delay of 0 nothing is filled yet. The
        // failure is not reported inside Show, as the empty list below confirms.
        var results = new List<string>();
        ((AdsVideoContent)Ads.GetPlacementContent("rewardedVideo")!).Show(r => results.Add("not ready " + r));
        Assert.Empty(results);
        Run(0.1);
        ((AdsVideoContent)Ads.GetPlacementContent("video")!).Show(r => results.Add("fail show " + r));
        ((AdsVideoContent)Ads.GetPlacementContent("rewardedVideo")!).Show(r => results.Add("first " + r));
        ((AdsVideoContent)Ads.GetPlacementContent("rewardedVideo")!).Show(r => results.Add("second " + r));
        // The first rewarded advert holds the screen, so the second request fails; "first" has no
        // result yet because its advert is still running.
        Run(0.05);
        Assert.Equal(["not ready Failed", "fail show Failed", "second Failed"], results);
        Assert.NotNull(Ads.overlay);
    }

    [Fact]
    public void ScriptedStates_RaiseTheirEvents_UnlessSilent()
    {
        Ads.simulation.fillMode = AdsFillMode.NeverFill;
        Ads.Initialize("game", false);
        Ads.ScriptState("video", AdsContentState.Ready);
        Ads.ScriptState("rewardedVideo", AdsContentState.Ready, raiseEvents: false);
        Assert.True(Ads.IsReady("rewardedVideo"));
        Assert.Equal(["video Ready", "video ready"], _events);
    }

    [Fact]
    public void TheBanner_ShowsAtTheBottom_OnlyWhenReady_AndHides()
    {
        Ads.simulation.fillDelay = 1;
        Ads.Initialize("game", false);
        AdsBanner.Show("banner");
        Assert.False(AdsBanner.isShowing);
        Assert.Contains(Host.Messages(LogType.Warning), m => m == "Banner placement banner is not ready to show");

        Run(1.1);
        AdsBanner.Show("banner");
        Assert.True(AdsBanner.isShowing);
        var strip = Scene.Find("Ads Banner/Strip")!.transform as RectTransform;
        Assert.Equal(0f, strip!.screenRect.yMin, 3);
        Assert.Equal(Screen.width, strip.screenRect.width, 3);

        AdsBanner.Hide();
        Assert.False(AdsBanner.isShowing);
        AdsBanner.Show("banner");
        Assert.True(AdsBanner.isShowing);
        // A plain Hide lets the banner be shown again, while destroy removes its scene object. The
        // lookup comes after a further step because destruction takes effect at the end of a
        // frame.
        AdsBanner.Hide(destroy: true);
        Run(0.05);
        Assert.Null(Scene.Find("Ads Banner"));
    }

    [Fact]
    public void MetaData_KeepsEveryEntry_AndTheLastValueOfAKey()
    {
        Ads.SetMetaData(new AdsMetaData("gdpr").Set("consent", "false"));
        Ads.SetMetaData(new AdsMetaData("gdpr").Set("consent", "true"));
        // Both sends stay in the list, even with the same category and key, while the lookup
        // returns the later value.
        Assert.Equal(2, Ads.sentMetaData.Count);
        Assert.Equal("true", Ads.MetaDataValue("gdpr", "consent"));
        Assert.Null(Ads.MetaDataValue("other", "consent"));
    }
}
