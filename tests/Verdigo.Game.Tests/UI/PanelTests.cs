using System.Globalization;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class PanelTests
{
    [Fact]
    public void TheRootCanvasHoldsFourLayers_AndPanelsOnALayerTakeTheNextBand()
    {
        using var play = new Play();
        // The Modal layer empty: the pre-level panel of the start goes.
        play.Until(() => play.Panel<UIPreLevel>() is not null, 1, "the pre-level panel opens");
        SceneObject.Destroy(play.Panel<UIPreLevel>()!.sceneObject);
        play.host.Frame();
        var root = CanvasManager.RootCanvas!;
        Assert.Equal(["BottomMost", "UI", "Modal", "TopMost"], root.transform.Children().Select(c => c.name));
        foreach (var (layer, canvas) in CanvasManager.Layers)
        {
            Assert.Equal(layer.ToString(), canvas.sortingLayerName);
            Assert.Equal(-1000f * (int)layer, canvas.transform.localPosition.Z);
        }

        // The HUD stays on the Modal layer: each new panel takes the band above everything there.
        var modal = CanvasManager.Layers[CanvasManager.Layer.Modal].transform;
        var held = modal.childCount;
        var top = Enumerable.Range(0, held).Max(i => modal.GetChild(i).GetComponent<Canvas>()!.sortingOrder / 2);
        Assert.True(top >= 100 + 100 * held, "the bands held are at least those the count gives");
        var first = UIEndOfContent.Make()!;
        var second = UIEndOfContent.Make()!;
        Assert.Equal(2 * (top + 100), first.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(2 * (top + 200), second.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(SortingLayer.Modal, second.GetComponent<Canvas>()!.sortingLayer);
        Assert.NotNull(second.GetComponent<GraphicRaycaster>());
        SceneObject.Destroy(second.sceneObject);
        play.host.Frame();
        Assert.Equal(2 * (top + 200), UIEndOfContent.Make()!.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void APanelPlacedAfterAnEarlierOneClosed_StillGoesAboveEveryPanelHeld()
    {
        using var play = new Play();
        play.Until(() => play.Panel<UIPreLevel>() is not null, 1, "the pre-level panel opens");
        var modal = CanvasManager.Layers[CanvasManager.Layer.Modal].transform;
        var first = UIEndOfContent.Make()!;
        var second = UIEndOfContent.Make()!;
        SceneObject.Destroy(first.sceneObject);
        play.host.Frame();
        var third = UIEndOfContent.Make()!;
        Assert.Equal(second.GetComponent<Canvas>()!.sortingOrder + 200, third.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(modal.childCount - 1, third.transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1440, 1920, 1f)]
    public void NarrowScreensScaleByWidth_OthersByHeight(int width, int height, float match)
    {
        using var play = new Play(options: new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        Assert.Equal(match, CanvasManager.RootCanvas!.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APanel_SlidesAsOnePiece_AndTakesAPressOnlyAfterItsSlideIn(bool winner)
    {
        TestContent.Level(905, TestContent.Course(1, 1, (Finish, 0, 3)));
        try
        {
            using var play = new Play(905);
            play.Until(() => play.Panel<UIPreLevel>() is not null, 1, "the pre-level panel");
            var pre = play.Panel<UIPreLevel>()!;
            (SceneObject panel, Func<MonoState?> state, Label first, Label second, RectTransform band) Parts() =>
                winner
                    ? (play.Panel<UIWinner>()!.sceneObject, () => play.Panel<UIWinner>()?.state, play.Panel<UIWinner>()!._levelText, play.Panel<UIWinner>()!._insText, play.Panel<UIWinner>()!._band)
                    : (pre.sceneObject, () => pre.state, pre._levelText, pre._insText, pre._band);
            if (winner)
            {
                play.Start();
                play.Until(() => play.Panel<UIWinner>() is not null, 4, "the win");
            }
            var (obj, state, first, second, band) = Parts();
            var offsets = new List<(float Band, float First, float Second)>();
            var enterFrames = 0;
            while (state() is UIPreLevel.StateEnter or UIWinner.StateEnter)
            {
                offsets.Add((band.localPosition.X, first.transform.localPosition.X, second.transform.localPosition.X));
                // Presses all through the slide-in, each two frames long; the winner takes none.
                if (!winner) play.Tap();
                else play.host.Frame();
                enterFrames += winner ? 1 : 2;
            }
            Assert.Contains(offsets, p => p.Band < -500);
            Assert.All(offsets, p => Assert.True(p.First == p.Band && p.Second == p.Band, "the labels stand on the band: " + p));
            Assert.InRange(enterFrames / 60.0, 0.38, 0.45);
            Assert.Equal(0f, band.localPosition.X);
            Assert.False(obj.IsDestroyed, "presses during the slide-in are ignored");

            if (!winner) play.Tap();
            else play.Until(() => state() is UIWinner.StateExit, 2, "the exit");
            offsets.Clear();
            while (!obj.IsDestroyed && state() is UIPreLevel.StateExit or UIWinner.StateExit)
            {
                offsets.Add((band.localPosition.X, first.transform.localPosition.X, second.transform.localPosition.X));
                play.host.Frame();
            }
            Assert.Contains(offsets, p => p.Band > 500);
            Assert.All(offsets, p => Assert.True(p.First == p.Band && p.Second == p.Band, "the labels stand on the band: " + p));
        }
        finally
        {
            TestContent.Remove(905);
        }
    }

    [Fact]
    public void ThePreLevelPanel_ShowsOnlyTheLevelAboutToBePlayed_FromItsFirstFrame()
    {
        TestContent.Level(906, TestContent.Course(1, 1, (Finish, 0, 30)));
        try
        {
            using var play = new Play(906);
            play.Until(() => play.Panel<UIPreLevel>() is not null, 1, "the pre-level panel");
            var panel = play.Panel<UIPreLevel>()!;
            var shown = new HashSet<string>();
            while (panel.state is not UIPreLevel.StateWait)
            {
                shown.Add(panel._levelText.text);
                play.host.Frame();
            }
            Assert.Equal(["Level 906"], shown);
        }
        finally
        {
            TestContent.Remove(906);
        }
    }

    [Fact]
    public void TheLevelNumberShowsWithGroupSeparators()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            TestContent.Level(1234, TestContent.Course(1, 1, (Finish, 0, 30)));
            using var play = new Play(1234);
            play.Until(() => play.Panel<UIPreLevel>() is not null, 2, "the pre-level panel");
            Assert.Equal("Level 1,234", play.Panel<UIPreLevel>()!._levelText.text);
            Assert.Equal("Tap to start", play.Panel<UIPreLevel>()!._insText.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            TestContent.Remove(1234);
        }
    }

    [Fact]
    public void TheWinnerPanel_ShowsTheLevelJustWon_ForASecond_ThenCallsBackAndCloses()
    {
        TestContent.Level(2, TestContent.Course(1, 1, (Finish, 0, 3)));
        using var play = new Play(2);
        play.Start();
        play.Until(() => play.Panel<UIWinner>() is not null, 3, "the winner panel");
        var panel = play.Panel<UIWinner>()!;
        Assert.Equal(3, Game.Me!.level);
        Assert.Equal("Level 2", panel._levelText.text);
        Assert.Equal("Level complete!", panel._insText.text);
        play.Until(() => panel.state is UIWinner.StateWait, 0.5, "the slide-in");
        play.host.Step(0.95);
        Assert.IsType<UIWinner.StateWait>(panel.state);
        play.host.Step(0.1);
        Assert.IsType<UIWinner.StateExit>(panel.state);
        play.Until(() => panel.IsDestroyed, 0.5, "the panel closes after its slide-out");
        Assert.IsType<MainManager.StatePreLevel>(play.main.state);
    }

    [Fact]
    public void EachPressOfContinueWithoutAnAdvert_ReplaysTheNotice_AndRestartStaysUsable()
    {
        TestContent.Level(3, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 30)));
        using var play = new Play(3);
        play.Start();
        play.Until(() => play.Panel<UICollision>() is not null, 4, "the collision panel");
        var panel = play.Panel<UICollision>()!;
        Assert.False(panel._continueButton.activeSelf, "no continue on level 3");
        // Its progress image is driven by nothing and never drawn (no line under the continue button).
        panel._continueButton.SetActive(true);
        UiSystem.Update();
        Assert.Contains(UiSystem.Items, i => i.graphic.transform.IsChildOf(panel._continueButton.transform));
        Assert.DoesNotContain(UiSystem.Items, i => i.graphic == panel._progress);
        panel._continueButton.SetActive(false);
        var group = panel._adNotAllowed.GetComponent<CanvasGroup>()!;
        panel.tapContinue();
        play.host.Step(0.75);
        var fading = group.alpha;
        Assert.InRange(fading, 0.1f, 0.9f);
        panel.tapContinue();
        play.host.Step(0.5);
        Assert.True(group.alpha > 0.95f, "a second press starts the flash again");
        Assert.False(panel.IsDestroyed);

        play.TapOn(panel._restartButton);
        Assert.IsType<MainManager.StateLevel>(play.main.state);
        Assert.IsType<PlayerManager.StateRestore>(play.player.state);
    }

    [Fact]
    public void OnLevel3_RestartWaitsForTheInterstitial()
    {
        TestContent.Level(3, TestContent.Course(1, 1, (LongWall, 0, 4), (Finish, 0, 30)));
        using var play = new Play(3, adverts: true);
        // The shipped interstitial waits a minute into the run and five into the player's life; this one is due at once.
        var interstitial = TypeSelect.Select(AdPlayer.PlacementsTable, UICollision.InterstitialPlacement)!;
        interstitial["start_delay"] = 0L;
        interstitial["min_age"] = 0L;
        interstitial["cooldown"] = 0L;
        play.Start();
        play.Until(() => play.Panel<UICollision>() is not null, 4, "the collision panel");
        play.Until(() => AdPlayer.IsAvailable(UICollision.InterstitialPlacement), 3, "the interstitial is available");
        play.TapOn(play.Panel<UICollision>()!._restartButton);
        play.host.Frame();
        Assert.NotNull(Ads.overlay);
        Assert.IsType<MainManager.StateOnHit>(play.main.state);
        play.Until(() => play.player.state is PlayerManager.StateRestore, AdvertSeconds + 0.5, "the restart once the advert is over");
        Assert.Null(play.Panel<UICollision>());
    }
}
