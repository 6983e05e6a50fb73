using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

[Collection("Game")]
public sealed class TutorialPanelTests : IDisposable
{
    private readonly FirstLevel _level = new();

    public void Dispose() => _level.Dispose();

    private HeadlessHost host => _level.host;

    private static Transform Hand(string side) => FirstLevel.thumbs!.transform.Find(side + "/Hand")!;

    [Fact]
    public void BothPanels_SitOnTheModalLayer_AndLetPressesThroughToTheCourse()
    {
        _level.Start();
        TutorialHelpers.ShowThumbHelper();
        TutorialHelpers.ShowTip(Tutorial1.AvoidTheTraps);
        var modal = CanvasManager.Layers[CanvasManager.Layer.Modal].transform;
        Assert.Same(modal, FirstLevel.thumbs!.transform.parent);
        Assert.Same(modal, FirstLevel.tip!.transform.parent);

        // On the tip's card, on the hint and on each hand: none of it is UI that a press stops at.
        foreach (var (x, y) in new[] { (0.5f, 0.27f), (0.5f, 0.1f), (FirstLevel.Right, FirstLevel.HoldHeight), (FirstLevel.Left, FirstLevel.HoldHeight) })
        {
            host.Press(x, y);
            host.Step(0.1);
            Assert.False(BaseTouchManager.IsPointerOverUI, "a press at (" + x + ", " + y + ") reaches the course");
            host.Release();
            host.Frame();
        }
    }

    [Fact]
    public void TheThumbHelper_PressesTheRightHalfFirst_ThenTheLeft_OverAndOver()
    {
        var othersTweening = Tweens.runningCount;
        TutorialHelpers.ShowThumbHelper();
        host.Frame();
        var up = Hand("Right").localPosition.Y;
        Assert.True(up > 0, "a hand hovers above its spot before it presses");
        Assert.True(Hand("Right").position.X > Screen.width / 2f && Hand("Left").position.X < Screen.width / 2f, "one hand on each half");

        // Pressing means the fingertip is down on its spot, which is where a thumb holds the screen.
        static bool Pressed(Transform hand) => hand.localPosition.Y < 5f;
        host.Step(0.45);
        Assert.True(Pressed(Hand("Right")) && !Pressed(Hand("Left")), "the right hand presses first");
        host.Step(UIThumbs.PressPeriod);
        Assert.True(Pressed(Hand("Left")) && !Pressed(Hand("Right")), "then the left");
        host.Step(UIThumbs.PressPeriod);
        Assert.True(Pressed(Hand("Right")) && !Pressed(Hand("Left")), "and again from the right");
        var spot = HeadlessHost.ToPixels(FirstLevel.Right, FirstLevel.HoldHeight);
        Assert.InRange(Hand("Right").position.Y, 0f, spot.Y * 1.3f);

        // The panel goes at the end of the frame; its tweens find it gone in the next.
        TutorialHelpers.HideThumbHelper();
        host.Frame();
        Assert.Null(FirstLevel.thumbs);
        host.Frame();
        Assert.Equal(othersTweening, Tweens.runningCount);
    }

    [Fact]
    public void TheSecondTip_ShowsOnTwoLines_BrokenAfterFlag()
    {
        TutorialHelpers.ShowTip(Tutorial1.MatchTheColors);
        var label = FirstLevel.tip!._tip;
        // The lines break alike while it types (the rest is there, only transparent) and once typed.
        host.Step(0.2);
        Assert.True(FirstLevel.tip!._typing.isTyping);
        var whileTyping = TypedLines(label);
        host.Step(1);
        Assert.Equal(whileTyping, TypedLines(label));
        Assert.Equal(["Match the flag", "and ground color."], Lines(label));
    }

    private static List<float> TypedLines(Label label) => label.GetSegments(out _).Select(s => s.y).Distinct().ToList();

    private static List<string> Lines(Label label) =>
        label.GetSegments(out _).GroupBy(s => s.y).Select(line => string.Join(" ", line.Select(s => label.text.Substring(s.start, s.length).Trim()))).ToList();

    [Theory]
    [InlineData(SystemLanguage.French, Tutorial1.AvoidTheTraps, "Évitez les pièges !")]
    [InlineData(SystemLanguage.German, Tutorial1.MatchTheColors, "Passe die Flagge\nder Bodenfarbe an.")]
    [InlineData(SystemLanguage.Spanish, Tutorial1.AvoidTheTraps, "¡Evita las trampas!")]
    [InlineData(SystemLanguage.English, Tutorial1.AvoidTheTraps, Tutorial1.AvoidTheTraps)]
    [InlineData(SystemLanguage.French, "A tip without a row", "A tip without a row")]
    public void Tips_ShowInThePlayersLanguage(SystemLanguage language, string tip, string shown)
    {
        Platform.systemLanguage = language;
        Localization.ResetStatics();
        TutorialHelpers.ShowTip(tip);
        Assert.True(FirstLevel.tip!._typing.isTyping || host.StepUntil(() => FirstLevel.tip!._typing.isTyping, 0.1), "the tip types out");
        // At 50 characters a second, the longest tip takes well under a second.
        Assert.True(host.StepUntil(() => !FirstLevel.tip!._typing.isTyping, 1), "the tip is typed within a second");
        Assert.Equal(shown, FirstLevel.tip!._tip.text);
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.Spanish)]
    public void TheHintAndBothTips_FitTheirPanels_InEveryLanguage(SystemLanguage language)
    {
        Platform.systemLanguage = language;
        Localization.ResetStatics();
        TutorialHelpers.ShowThumbHelper();
        var hint = FirstLevel.thumbs!.transform.Find("Hint/HintText")!.sceneObject.GetComponent<Label>()!;
        Assert.NotEqual(UIThumbs.HintKey, hint.text);
        var labels = new List<Label> { hint };
        foreach (var tip in new[] { Tutorial1.AvoidTheTraps, Tutorial1.MatchTheColors })
        {
            TutorialHelpers.ShowTip(tip);
            labels.Add(FirstLevel.tip!._tip);
        }
        foreach (var label in labels)
        {
            Assert.True(label.preferredHeight <= label.rectTransform!.rect.height, "\"" + label.text + "\" fits at size " + label.fontSize);
        }
    }

    [Fact]
    public void HidingOrClearingWithNothingShown_DoesNothing_AndATipReplacesNoOther()
    {
        TutorialHelpers.HideThumbHelper();
        TutorialHelpers.ClearTip();
        TutorialHelpers.ShowTip("one");
        TutorialHelpers.ClearTip();
        TutorialHelpers.ClearTip();
        host.Frame();
        Assert.Null(FirstLevel.tip);
        Assert.DoesNotContain(host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}
