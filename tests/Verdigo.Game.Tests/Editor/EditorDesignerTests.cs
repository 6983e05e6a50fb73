using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Editor;

/// <summary>A designer's first hour: keys in the load dialog, deleting in a window, a new level, edits that survive a save.</summary>
[Collection("Game")]
public sealed class EditorDesignerTests
{
    private static void Key(HeadlessHost host, Key key, string typed = "")
    {
        Input.SetKey(key, true);
        if (typed.Length > 0) Input.AddText(typed);
        host.Frame();
        Input.SetKey(key, false);
        host.Frame();
    }

    [Fact]
    public void TheLoadDialog_TakesTypedDigitsInPlaceOfItsNumber_EnterLoads_AndEscapeCancels()
    {
        TestContent.Level(912, TestContent.Course(1, 1, (Finish, 0, 30)));
        try
        {
            using var e = new EditorPlay(2);
            e.Tap("tapLoad");
            var dialog = e.play.Panel<UILoadLevel>()!;
            Assert.Equal("2", dialog.Input!.text);
            Assert.True(dialog.Input.isFocused, "the field takes the keyboard as the dialog opens");
            Key(e.host, Engine.Key.Digit9, "9");
            Key(e.host, Engine.Key.Digit1, "1");
            Key(e.host, Engine.Key.Digit2, "2");
            Assert.Equal("912", dialog.Input.text);
            Key(e.host, Engine.Key.Enter);
            Assert.True(dialog.IsDestroyed, "Enter loads");
            Assert.Equal(912, MainManager.storedLevel);
            Assert.Equal(30f, e.play.levels.endDistance);

            e.Tap("tapLoad");
            dialog = e.play.Panel<UILoadLevel>()!;
            Key(e.host, Engine.Key.Digit5, "5");
            Key(e.host, Engine.Key.Escape);
            Assert.True(dialog.IsDestroyed, "Escape cancels");
            Assert.Equal(912, MainManager.storedLevel);
        }
        finally
        {
            TestContent.Remove(912);
        }
    }

    [Fact]
    public void TheDeleteKey_AndTheDeleteButton_DeleteTheSelection_AndNothingWithout()
    {
        TestContent.Level(913, TestContent.Course(1, 1, (Pillar, -2, 8), (Pillar, 2, 8), (Finish, 0, 30)));
        try
        {
            using var e = new EditorPlay(913);
            e.Pause();
            var count = e.obstacles.Count(o => o.Exists());
            Key(e.host, Engine.Key.Delete);
            Assert.Equal(count, e.obstacles.Count(o => o.Exists()));

            foreach (var delete in new Action[] { () => Key(e.host, Engine.Key.Delete), () => e.Tap("tapDelete") })
            {
                var target = e.obstacles.First(o => o.Exists() && !o.isFinishLine);
                e.Select(target);
                Assert.Same(target, e.touch.lastPress);
                delete();
                e.host.Frame();
                Assert.False(target.Exists(), "the selection is deleted");
                Assert.Equal(--count, e.obstacles.Count(o => o.Exists()));
            }
        }
        finally
        {
            TestContent.Remove(913);
        }
    }

    [Fact]
    public void WhereLevelsAreMade_ALevelWithoutAFile_OpensTheEditorOnAnEmptyCourseOfThatNumber()
    {
        TestContent.Remove(958);
        using var play = new Play(958, new HeadlessOptions { Authoring = true });
        play.Until(() => Game.Get<LevelEditorManager>()!.editing, 8, "the editor opens");
        Assert.Null(play.Panel<UIEndOfContent>());
        Assert.Equal(958, play.levels.levelId);
        Assert.DoesNotContain(play.obstacles.obstacles, o => o.Exists());
        var edit = play.Panel<UIMain>()!;
        Assert.True(edit._editorArea.activeInHierarchy, "the editor's area is up");
    }

    [Fact]
    public void TheHouseAdvertBanner_IsHiddenWhileEditing_AndBackAfterwards()
    {
        using var e = new EditorPlay(2);
        Ads.ScriptState("banner", AdsContentState.Ready);
        // Long enough for the banner driver's next check to find the banner ready.
        e.host.Step(12);
        Assert.Contains("Banners are ready, showing", e.host.Messages(LogType.Log));
        Assert.False(AdsBanner.isShowing, "no banner over the editor's palette");
        e.Tap("tapTest");
        e.host.Frame();
        Assert.True(AdsBanner.isShowing, "the banner is back once the editor is left");
    }

    [Fact]
    public void EditsStayWithinWhatALevelFileHolds_SoASavedObstacleLoadsAgain()
    {
        TestContent.Level(914, TestContent.Course(1, 1, (Pillar, 0, 8), (Finish, 0, 30)));
        using var e = new EditorPlay(914);
        TestContent.Remove(914);
        e.Pause();
        e.Tap("tapManMode");
        Assert.Equal(LevelEditorManager.ManipulationMode.Scale, e.editor.manipulationMode);
        var target = e.obstacles.First(o => o.Exists() && !o.isFinishLine);
        e.Select(target);
        // A long spin of the wheel: far beyond the largest scale a level file holds.
        for (var i = 0; i < 30; i++)
        {
            Input.AddScroll(1000);
            e.host.Frame();
        }
        Assert.Equal(new Vector3(1000f), target.transform.localScale);
        for (var i = 0; i < 450; i++) e.Tap("tapIncreaseSpeed");
        Assert.Equal(100f, e.play.player.speedScalar);

        e.editor.save();
        var saved = Path.Combine(Platform.persistentDataPath, "Resources", "levels", "914.json");
        Assert.True(File.Exists(saved));
        Assert.NotNull(LevelFile.Parse(File.ReadAllText(saved), out var error));
        Assert.Null(error);
    }
}
