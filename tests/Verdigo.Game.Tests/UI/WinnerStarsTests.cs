using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.gameplay;
using static Verdigo.Tests.gameplay.Play;

namespace Verdigo.Tests.ui;

[Collection("Game")]
public sealed class WinnerStarsTests
{
    [Fact]
    public void AWin_BurstsStarsFromTheFinishLine_ThatLandOnTheLevelTitle()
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

        // Where the title rests once it has slid in.
        var mark = panel._titleMark.screenRect.center;
        var landing = first.sceneObject.AddComponent<WhereDestroyed>();
        play.Until(() => panel._stars.childCount == 0, 2, "every star lands");
        var at = landing.at!.Value;
        Assert.True(Vector2.Distance(mark, new Vector2(at.X, at.Y)) < 1f, "a star lands on the title " + mark + ", not " + at);
        Assert.Equal("Level 920", panel._levelText.text);
        Assert.DoesNotContain(play.host.Messages(LogType.Error), m => m.StartsWith("Cannot locate", StringComparison.Ordinal));
    }

    /// <summary>Notes where its object stood when it was destroyed: where a star landed.</summary>
    private sealed class WhereDestroyed : Component
    {
        public Vector3? at;

        protected override void OnDestroy() => at = transform.position;
    }
}
