using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class WinnerStarsTests
{
    [Fact]
    public void AWin_BurstsStarsFromTheFinishLine_ThatLandOnTheHudsNextLevel()
    {
        TestContent.Level(920, TestContent.Course(1, 1, (Finish, 0, 3)));
        using var play = new Play(920);
        play.Start();
        play.Until(() => play.Panel<UIWinner>() is not null, 3, "the winner panel");
        var panel = play.Panel<UIWinner>()!;
        var finish = play.First(Finish);
        var seen = CameraFinder.Main!.WorldToScreenPoint(finish.transform.position);

        Assert.Equal(UIWinner.StarCount, panel._stars.childCount);
        var first = (RectTransform)panel._stars.GetChild(0);
        var image = first.sceneObject.GetComponent<Image>()!;
        Assert.Equal(UIWinner.StarSprite, image.texturePath);
        play.host.Frame();
        play.host.Frame();
        Assert.True(first.sceneObject.activeInHierarchy, "the first star is out");
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), new Vector2(first.position.X, first.position.Y)) < 40f,
            "the first star starts at the finish line on screen " + seen + ", not " + first.position);

        // The HUD's right disc, which shows the next level.
        var hud = Scene.Find(nameof(UIMain))!.GetComponent<UIMain>()!;
        Assert.Equal("921", hud._levelRight.text);
        var mark = hud._levelRight.rectTransform!.screenRect.center;
        var landing = first.sceneObject.AddComponent<WhereHidden>();
        play.Until(() => panel._stars.Children().All(s => !s.activeSelf), 2, "every star lands and hides");
        var at = landing.at!.Value;
        Assert.True(Vector2.Distance(mark, new Vector2(at.X, at.Y)) < 1f, "a star lands on the next level " + mark + ", not " + at);
        Assert.Equal("Level 920", panel._levelText.text);
        Assert.DoesNotContain(play.host.Messages(LogType.Error), m => m.StartsWith("Cannot locate", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheHud_TheStarsLandOnThePanelsTitle()
    {
        TestContent.Level(923, TestContent.Course(1, 1, (Finish, 0, 3)));
        using var play = new Play(923);
        play.Start();
        Scene.Find(nameof(UIMain))!.SetActive(false);
        play.Until(() => play.Panel<UIWinner>() is not null, 3, "the winner panel");
        var panel = play.Panel<UIWinner>()!;
        play.host.Frame();
        var landing = panel._stars.GetChild(0).sceneObject.AddComponent<WhereHidden>();
        play.Until(() => landing.at is not null, 2, "the first star lands");
        var at = landing.at!.Value;
        Assert.True(Vector2.Distance(panel._titleMark.screenRect.center, new Vector2(at.X, at.Y)) < 1f, "the star lands where the title rests, not " + at);
    }

    [Fact]
    public void ALevelThatPaysOut_PaysTheWin_AndTheWinnerPanelCountsTheRewardUp()
    {
        var course = TestContent.Course(1, 1, (Finish, 0, 3));
        var payout = ",\"payout\":[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"coins\",\"operator\":\"+=\",\"target\":40}]}";
        TestContent.Level(921, course[..^1] + payout);
        using var play = new Play(921);
        play.Start();
        play.Until(() => play.Panel<UIWinner>() is not null, 3, "the winner panel");
        Assert.Equal(40, Game.Me!.defaultRow!.get<int>("coins"));
        var panel = play.Panel<UIWinner>()!;
        var chicklet = Assert.Single(panel._reward.tokens).GetComponent<MLRewardChicklet>()!;
        Assert.Equal("ui/icons/coins", chicklet._icon.texturePath);
        play.Until(() => panel.state is UIWinner.StateWait, 1, "the panel arrives");
        play.host.Step(0.3);
        Assert.InRange(chicklet._amount.value, 1, 39);
        play.host.Step(0.6);
        Assert.Equal("40", chicklet._amount._text!.text);
    }

    [Fact]
    public void ALevelWithoutAPayout_ShowsNoReward_AndAPayoutThatIsNoListRefusesTheFile()
    {
        TestContent.Level(922, TestContent.Course(1, 1, (Finish, 0, 3)));
        using (var play = new Play(922))
        {
            play.Start();
            play.Until(() => play.Panel<UIWinner>() is not null, 3, "the winner panel");
            Assert.False(play.Panel<UIWinner>()!._reward.sceneObject.activeSelf);
        }
        Assert.Null(LevelFile.Parse("{\"obstacles\":[],\"speedScalar\":1,\"rotationScalar\":1,\"payout\":5}", out var error));
        Assert.Equal("a \"payout\" that is not an array", error);
    }

    /// <summary>Notes where its object stood when it was hidden: where a star landed.</summary>
    private sealed class WhereHidden : Component
    {
        public Vector3? at;

        protected override void OnDisable() => at ??= transform.position;
    }
}
