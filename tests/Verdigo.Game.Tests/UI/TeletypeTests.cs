using Verdigo.Engine;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class TeletypeTests : IDisposable
{
    private const string Hidden = "<color=#00000000>";

    private readonly UiKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private Teletype Make(out Label label, Action<Teletype>? configure = null) => _kit.Add(out label, out _, configure);

    /// <summary>What shows: the label's text up to the transparent rest.</summary>
    private static string Typed(Label label) => label.text.Split(Hidden)[0];

    [Fact]
    public void AHundredCharactersAtFiftyASecond_TakeTwoSeconds_KeepingTheRestInPlaceButTransparent()
    {
        var tt = Make(out var label);
        _kit.host.Frame();
        var text = string.Concat(Enumerable.Repeat("abcdefghij", 10));
        var done = 0;
        tt.play(text, () => done++);
        _kit.host.Frame();
        Assert.True(tt.isTyping);
        Assert.True(label.richText);

        _kit.host.Step(1.0);
        var typed = Typed(label);
        Assert.InRange(typed.Length, 48, 52);
        Assert.Equal(typed + Hidden + text[typed.Length..] + "</color>", label.text);

        _kit.host.Step(0.95);
        Assert.Equal(0, done);
        _kit.host.Step(0.1);
        Assert.Equal(1, done);
        Assert.False(tt.isTyping);
        Assert.Equal(text, Typed(label));
    }

    [Fact]
    public void AnEmojiIsOneCharacter_AndTheHiddenRestStandsEachNonAsciiRunForOneSpace()
    {
        var tt = Make(out var label, t => t.charactersPerSecond = 10);
        _kit.host.Frame();
        tt.play("a👍🏽é b");
        _kit.host.Step(0.21);
        Assert.Equal("a👍🏽", Typed(label));
        Assert.EndsWith(Hidden + " b</color>", label.text);
        _kit.host.Step(0.3);
        Assert.False(tt.isTyping, "five elements at ten a second take half a second");
    }

    [Fact]
    public void EndNow_ShowsTheWholeTextWithoutCallingBack()
    {
        var tt = Make(out var label);
        _kit.host.Frame();
        var done = 0;
        tt.play("Hold the right half to turn", () => done++);
        _kit.host.Step(0.1);
        tt.endNow();
        Assert.Equal("Hold the right half to turn", label.text);
        Assert.False(tt.isTyping);
        _kit.host.Step(1);
        Assert.Equal(0, done);
        tt.endNow();
        Assert.Equal("Hold the right half to turn", label.text);
    }

    [Fact]
    public void PlayingTwiceWithinTheDelay_TypesTheFirstThenRestartsWithTheSecond()
    {
        var tt = Make(out var label, t => t.regularPlayDelay = 0.5f);
        _kit.host.Frame();
        tt.play("first");
        _kit.host.Step(0.2);
        tt.play("second");
        Assert.Equal("", label.text);
        _kit.host.Step(0.35);
        Assert.True(tt.isTyping);
        Assert.Equal("first", Whole(label));
        _kit.host.Step(0.2);
        Assert.Equal("second", Whole(label));
        _kit.host.Step(0.5);
        Assert.Equal("second", Typed(label));
    }

    /// <summary>The typed part and the transparent rest together.</summary>
    private static string Whole(Label label) => label.text.Replace(Hidden, "").Replace("</color>", "");

    [Fact]
    public void AutoPlay_TakesTheLabelsOwnTextAndTypesItAfterItsDelay()
    {
        var tt = _kit.Add<Teletype>(out var label, out _, t =>
        {
            t.autoPlay = true;
            t.autoPlayDelay = 0.5f;
        });
        label.text = "Tip";
        _kit.host.Frame();
        Assert.Equal("", label.text);
        _kit.host.Step(0.4);
        Assert.False(tt.isTyping);
        _kit.host.Step(0.15);
        Assert.True(tt.isTyping);
        _kit.host.Step(0.2);
        Assert.Equal("Tip", Typed(label));
    }
}
