using Verdigo.Engine;
using Verdigo.Tests.Store;
using static Verdigo.TextTween.AnimationMode;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class TextTweenTests : IDisposable
{
    private readonly UiKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private TextTween Make(out Label label, Action<TextTween>? configure = null) => _kit.Add(out label, out _, configure);

    [Fact]
    public void TheFirstValueShowsAtOnce_TheNextCountsToItOverAQuarterSecond()
    {
        var tt = Make(out var label);
        _kit.host.Frame();
        Assert.Null(tt.setValue(1234));
        Assert.Equal("1,234", label.text);

        var tween = tt.setValue(2234);
        Assert.NotNull(tween);
        _kit.host.Step(0.125);
        Assert.InRange(tt.value, 1500, 2000);
        Assert.Matches("^[12],[0-9]{3}$", label.text);
        _kit.host.Step(0.15);
        Assert.Equal("2,234", label.text);
        Assert.False(tween.isActive, "the count has ended");
    }

    [Theory]
    [InlineData(false, Never, false)]
    [InlineData(false, Always, true)]
    [InlineData(false, Default, false)]
    [InlineData(true, Default, true)]
    [InlineData(true, Never, false)]
    public void TheFirstValue_AnimatesOnlyWhenAlwaysOrTweenFirst(bool tweenFirst, TextTween.AnimationMode mode, bool animates)
    {
        var tt = Make(out var label, t => t._tweenFirst = tweenFirst);
        _kit.host.Frame();
        var called = 0;
        tt.setValue(100, mode, () => called++);
        Assert.Equal(!animates, label.text == "100");
        Assert.Equal(animates ? 0 : 1, called);
        _kit.host.Step(0.3);
        Assert.Equal("100", label.text);
        Assert.Equal(1, called);
    }

    [Fact]
    public void NeverSetsAtOnce_EvenAfterAnimatedValues()
    {
        var tt = Make(out var label);
        _kit.host.Frame();
        tt.setValue(10);
        tt.setValue(50);
        _kit.host.Step(0.3);
        tt.setValue(7, Never);
        Assert.Equal("7", label.text);
    }

    [Fact]
    public void TheFormatIsBuiltBeforeTheFirstFrame_AValueSetEarlierUsesN0()
    {
        var tt = Make(out var label, t =>
        {
            t._decimalPlaces = 2;
            t._thousandSeparator = false;
            t.setText("$", " left");
        });
        tt.setValue(1234.25f);
        Assert.Equal("$1,234 left", label.text);
        _kit.host.Frame();
        Assert.Equal("F2", tt._format);
        tt.setValue(1234.25f, Never);
        Assert.Equal("$1234.25 left", label.text);
        tt.offset = 1;
        Assert.Equal("$1235.25 left", label.text);
    }

    [Fact]
    public void TheShortFormShowsSignificantFigures()
    {
        var tt = Make(out var label, t => t._useSigFigs = true);
        _kit.host.Frame();
        tt.setValue(1234);
        Assert.Equal("1.23K", label.text);
    }

    [Fact]
    public void TheGroupIsHiddenFromTheFirstFrame_FadesInAboveZero_AndOutAtZero()
    {
        var tt = _kit.Add<TextTween>(out _, out var group, t => t._hideCanvasGroupIfZero = true);
        _kit.host.Frame();
        Assert.Equal(0f, group.alpha);
        Assert.True(tt._hiddenCanvasGroup);

        tt.setValue(-3, Never);
        _kit.host.Step(0.3);
        Assert.Equal(0f, group.alpha);

        tt.setValue(5, Never);
        _kit.host.Step(0.1);
        Assert.InRange(group.alpha, 0.1f, 0.9f);
        _kit.host.Step(0.2);
        Assert.Equal(1f, group.alpha);

        tt.setValue(0, Never);
        _kit.host.Step(0.3);
        Assert.Equal(0f, group.alpha);
        Assert.True(tt._hiddenCanvasGroup);
    }

    [Fact]
    public void ARuleIsFollowedAsItsProgressChanges_AndLetGoWhenTheTextIsDestroyed()
    {
        Bag.Declare();
        var bag = Tabulo.Get<Bag>("tt");
        var row = bag.defaultRow!;
        row["coins"] = 40L;
        var rule = TabuloML.Make("[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"coins\",\"operator\":\">=\",\"target\":100}]", bag);
        var tt = Make(out var label);
        _kit.host.Frame();
        tt.tml = rule;
        Assert.Equal("40", label.text);

        row["coins"] = 70L;
        _kit.host.Step(0.3);
        Assert.Equal("70", label.text);

        tt.tmlAutoUpdateOff();
        row["coins"] = 90L;
        _kit.host.Step(0.3);
        Assert.Equal("70", label.text);
        tt.tmlAutoUpdateOn();
        _kit.host.Step(0.3);
        Assert.Equal("90", label.text);

        SceneObject.Destroy(tt);
        _kit.host.Frame();
        row["coins"] = 95L;
        _kit.host.Frame();
        Assert.Equal("90", label.text);
    }

    [Fact]
    public void ADestroyedText_WarnsAndStopsItsCount()
    {
        var tt = Make(out var label);
        _kit.host.Frame();
        tt.setValue(1);
        var tween = tt.setValue(500)!;
        SceneObject.Destroy(tt);
        _kit.host.Frame();
        Assert.False(tween.isActive);
        var shown = label.text;
        Assert.Null(tt.setValue(3));
        Assert.Contains("Set value called on a destroyed Polishing Text Tween!", _kit.host.Messages(LogType.Warning));
        _kit.host.Step(0.3);
        Assert.Equal(shown, label.text);
    }
}
