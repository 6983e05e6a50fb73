using Verdigo.Engine;
using Verdigo.Tests.Gameplay;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class UIMainTests
{
    private static UIMain? Hud() => Scene.Find(nameof(UIMain))?.GetComponent<UIMain>();

    private static Button Named(string name) => Scene.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void TheHudIsMadeOnce_OnTheFrameTheHostIsReady_WithTurnOffPlayedOnce()
    {
        using var play = new Play();
        var madeOnFrame = -1;
        var readyOnFrame = -1;
        Game.OnReady += () => readyOnFrame = Time.frameCount;
        play.Until(() =>
        {
            if (madeOnFrame < 0 && Hud() is not null) madeOnFrame = Time.frameCount;
            return Game.Ready && Hud() is not null;
        }, 5, "start-up ends with the HUD");
        Assert.Equal(readyOnFrame, madeOnFrame);
        Assert.Equal(("1", "2"), (Hud()!._levelLeft.text, Hud()!._levelRight.text));
        play.host.Step(3);
        Assert.Single(CanvasManager.Layers[CanvasManager.Layer.Modal].transform.Children(), c => c.GetComponent<UIMain>() is not null);
        Assert.IsType<UIManager.StateActive>(Game.Get<UIManager>()!.state);
        Assert.Equal(1, play.Played(UIMain.SoundClose));
        Assert.Equal(0, play.Played(UIMain.SoundOpen));
    }

    [Fact]
    public void TheLabelsReadTheLevelAndTheNext_TheBarFills_AndAfterAWinStaysFullUntilTheNextLevelsPanel()
    {
        TestContent.Level(901, TestContent.Course(1, 1, (Finish, 0, 4)));
        TestContent.Level(902, TestContent.Course(1, 1, (Finish, 0, 40)));
        using var play = new Play(901);
        play.Until(() => Hud() is not null, 5, "the HUD");
        var hud = Hud()!;
        Assert.Equal(("901", "902"), (hud._levelLeft.text, hud._levelRight.text));
        Assert.Equal(0f, hud._progress.fillAmount);
        play.Start();
        play.host.Step(1);
        Assert.InRange(hud._progress.fillAmount, 0.05f, 0.95f);
        Assert.Equal(play.player.distanceTravelled / play.levels.endDistance, hud._progress.fillAmount, 3);

        play.Until(() => play.Panel<UIWinner>() is not null, 4, "the win");
        play.host.Step(0.5);
        Assert.Equal(1f, hud._progress.fillAmount);
        Assert.Equal(("901", "902"), (hud._levelLeft.text, hud._levelRight.text));
        Assert.Equal(902, Game.Me!.level);

        // The labels change when the next pre-level begins, and its panel shows the new level's empty bar.
        play.Until(() => play.main.state is MainManager.StatePreLevel, 5, "the next pre-level");
        Assert.Equal(("902", "903"), (hud._levelLeft.text, hud._levelRight.text));
        play.host.Frame();
        Assert.Equal(0f, hud._progress.fillAmount);
        play.Start();
        play.host.Frame();
        Assert.True(hud._progress.fillAmount < 0.1f, "the new level's bar starts empty, not " + hud._progress.fillAmount);
        TestContent.Remove(901);
        TestContent.Remove(902);
    }

    [Fact]
    public void AfterAHit_TheBarKeepsItsPartialFill_AndALevelWithoutAFinishLineShowsAnEmptyBar()
    {
        TestContent.Level(903, TestContent.Course(1, 1, (LongWall, 0, 3), (Finish, 0, 10)));
        TestContent.Level(904, TestContent.Course(1, 1, (Pillar, 3, 6)));
        try
        {
            using (var play = new Play(903))
            {
                play.Start();
                play.Until(() => play.main.state is MainManager.StateOnHit, 4, "the hit");
                var fill = Hud()!._progress.fillAmount;
                Assert.InRange(fill, 0.1f, 0.4f);
                play.host.Step(0.5);
                Assert.Equal(fill, Hud()!._progress.fillAmount);
            }
            using (var play = new Play(904))
            {
                play.Start();
                play.host.Step(1);
                Assert.Equal(0f, play.levels.endDistance);
                Assert.Equal(0f, Hud()!._progress.fillAmount);
            }
        }
        finally
        {
            TestContent.Remove(903);
            TestContent.Remove(904);
        }
    }

    [Fact]
    public void TheGearSlidesTheMenuDown_WithTurnOn_AndTheCloseButtonSlidesItBack()
    {
        using var play = new Play();
        play.Until(() => Hud() is not null, 5, "the HUD");
        var hud = Hud()!;
        var container = hud._settingsContainer;
        Assert.False(hud._buttonCloseSettings.sceneObject.activeSelf, "the close button hides while the menu is closed");
        play.TapOn(Named("tapSettings"));
        Assert.IsType<UIMain.StateSettingsOn>(hud.state);
        Assert.False(hud._buttonSettings.sceneObject.activeSelf);
        Assert.True(hud._buttonCloseSettings.sceneObject.activeSelf);
        Assert.Equal(1, play.Played(UIMain.SoundOpen));
        play.host.Step(0.12);
        Assert.InRange(container.localPosition.Y, -990f, -10f);
        play.host.Step(0.2);
        Assert.Equal(UIMain.SettingsOpenY, container.localPosition.Y, 2);
        // Open, the toggles are on screen and take taps.
        var sound = (RectTransform)Named("tapSound").transform;
        Assert.True(sound.screenRect.yMax < Screen.height, "the sound toggle is on screen once the menu is open");

        play.TapOn(Named("tapSettingsOff"));
        play.host.Step(0.3);
        Assert.IsType<UIMain.StateSettingsOff>(hud.state);
        Assert.Equal(UIMain.SettingsClosedY, container.localPosition.Y, 2);
        Assert.True(sound.screenRect.yMin > Screen.height, "the sound toggle rests above the screen when the menu is closed");
        Assert.Equal(2, play.Played(UIMain.SoundClose));
    }

    [Fact]
    public void TheToggles_SwitchTheirIcons_AndPersistAcrossARestart()
    {
        using var data = new TempFolder();
        using (var play = new Play(options: new HeadlessOptions { DataDir = data.Path }))
        {
            play.Until(() => Hud() is not null, 5, "the HUD");
            var hud = Hud()!;
            Assert.True(hud._soundOn.activeSelf && !hud._soundOff.activeSelf);
            Assert.True(hud._musicOn.activeSelf && !hud._musicOff.activeSelf);
            Assert.True(hud._vibrateOn.activeSelf && !hud._vibrateOff.activeSelf);
            play.TapOn(Named("tapSettings"));
            play.host.Step(0.3);
            play.TapOn(Named("tapSound"));
            play.TapOn(Named("tapMusic"));
            play.TapOn(Named("tapVibrate"));
            Assert.True(!hud._soundOn.activeSelf && hud._soundOff.activeSelf, "the sound icon shows muted");
            Assert.True(!hud._musicOn.activeSelf && hud._musicOff.activeSelf, "the music icon shows muted");
            Assert.True(!hud._vibrateOn.activeSelf && hud._vibrateOff.activeSelf, "the vibration icon shows off");
            Assert.Equal(1, Preferences.GetInt(SoundPlayer.MuteKey, 0));
            Assert.Equal(1, Preferences.GetInt(MusicPlayer.MuteKey, 0));
            Assert.Equal(1L, Game.Me!.defaultRow![Helpers.VibrateColumn]);
        }
        using (var play = new Play(options: new HeadlessOptions { DataDir = data.Path }))
        {
            play.Until(() => Hud() is not null, 5, "the HUD");
            var hud = Hud()!;
            Assert.True(SoundPlayer.Mute && MusicPlayer.Mute && !Helpers.VibrateEnabled, "the switches are kept");
            Assert.True(hud._soundOff.activeSelf && hud._musicOff.activeSelf && hud._vibrateOff.activeSelf);
            Assert.Equal(0, play.Played(UIMain.SoundClose));
        }
    }

    [Fact]
    public void ThePrivacyButton_OpensThePrivacyPanelOnTheTopLayer()
    {
        using var play = new Play();
        play.Until(() => Hud() is not null, 5, "the HUD");
        play.TapOn(Named("tapSettings"));
        play.host.Step(0.3);
        play.TapOn(Named("tapPolicy"));
        var panel = Scene.Find(PrivacyPanel.ResourcePath)?.GetComponent<PrivacyPanel>();
        Assert.NotNull(panel);
        Assert.Same(CanvasManager.Layers[CanvasManager.Layer.TopMost].transform, panel.transform.parent);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true, true)]
    [InlineData(RuntimePlatform.OSXPlayer, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData(RuntimePlatform.Android, false, false)]
    public void TheEditButton_ShowsOnlyWhereLevelsAreMade(RuntimePlatform platform, bool authoring, bool shown)
    {
        using var play = new Play(options: new HeadlessOptions { Authoring = authoring });
        Platform.platform = platform;
        play.Until(() => Hud() is not null, 5, "the HUD");
        var hud = Hud()!;
        Assert.Equal(shown, hud._buttonEdit.sceneObject.activeSelf);
        Assert.False(hud._editorArea.activeSelf, "the editor's area hides until the editor opens");
    }

    [Fact]
    public void TheEditButton_OpensTheEditor_WhichShowsItsAreaAndHidesTheButton_UntilTheEditorIsLeft()
    {
        using var play = new Play(options: new HeadlessOptions { Authoring = true });
        Platform.platform = RuntimePlatform.LinuxPlayer;
        play.Until(() => Hud() is not null, 5, "the HUD");
        var hud = Hud()!;
        var editor = Game.Get<LevelEditorManager>()!;
        play.TapOn(Named("tapToEdit"));
        Assert.True(editor.editing);
        Assert.True(hud._editorArea.activeSelf);
        Assert.False(hud._buttonEdit.sceneObject.activeSelf);
        editor.test();
        Assert.False(hud._editorArea.activeSelf);
        Assert.True(hud._buttonEdit.sceneObject.activeSelf);
    }

    [Fact]
    public void OnANotchedScreen_TheTopOfTheHudStaysInsideTheSafeArea()
    {
        var insets = new SafeAreaInsets(0, 90, 0, 60);
        using var play = new Play(options: new HeadlessOptions { SafeArea = insets });
        play.Until(() => Hud() is not null, 5, "the HUD");
        play.host.Frame();
        Assert.Equal(new Rect(0, 60, 540, 960 - 150), Helpers.SafeArea);
        foreach (var name in new[] { "tapSettings", "Level" })
        {
            var r = ((RectTransform)Scene.Find(name)!.transform).screenRect;
            Assert.True(r.yMax <= Screen.height - insets.top, name + " reaches " + r.yMax + ", into the notch");
            Assert.True(r.yMax > Screen.height - insets.top - 80, name + " sits right under the notch, not at " + r.yMax);
        }
    }
}
