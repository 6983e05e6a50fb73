using System.Numerics;

namespace Verdigo.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Events_ApplyWhenTheirTimeComes()
    {
        var script = InputScript.Parse(["# a hold on the right half", "", "0.5 down 0.75 0.5", "0.6 move 0.8 0.5", "1.0 up"], "s");
        script.Advance(0.4);
        Assert.False(script.Down);
        script.Advance(0.5);
        Assert.True(script.Down);
        Assert.Equal(0.75f, script.Position.X);
        script.Advance(0.7);
        Assert.Equal(0.8f, script.Position.X);
        script.Advance(1.0);
        Assert.False(script.Down);
        Assert.Equal(0.8f, script.Position.X);
        Assert.True(script.Finished);
    }

    [Fact]
    public void TheScreensEdges_AndTheLastFinger_AreInRange()
    {
        var script = InputScript.Parse(["0 down 0 1", "0 down 9 1 0"], "s");
        script.Advance(0);
        Assert.Equal([new InputScript.Finger(0, true, new(0f, 1f)), new InputScript.Finger(9, true, new(1f, 0f))], script.Fingers);
    }

    [Fact]
    public void APressAndReleaseOfOneFingerInOneFrame_WaitsAFrame_WhileOtherFingersMoveAlong()
    {
        var script = InputScript.Parse(["1 down 1 0.2 0.5", "1.001 up 1", "1.002 down 2 0.8 0.5"], "s");
        script.Advance(1.01);
        Assert.Equal([new InputScript.Finger(1, true, new(0.2f, 0.5f))], script.Fingers);
        script.Advance(1.03);
        Assert.Equal([new InputScript.Finger(1, false, new(0.2f, 0.5f)), new InputScript.Finger(2, true, new(0.8f, 0.5f))], script.Fingers);
    }

    [Fact]
    public void FurtherFingersTakeTheirIdAfterTheVerb_AndFingerZeroIsThePointer()
    {
        var script = InputScript.Parse(["0 down 0.2 0.5", "0 down 1 0.8 0.5", "0.5 move 1 0.9 0.4", "0.5 move 0 0.1 0.5", "1 up 1", "1.5 up"], "s");
        script.Advance(0);
        Assert.Equal([new InputScript.Finger(0, true, new(0.2f, 0.5f)), new InputScript.Finger(1, true, new(0.8f, 0.5f))], script.Fingers);
        script.Advance(0.5);
        Assert.Equal(new InputScript.Finger(1, true, new(0.9f, 0.4f)), script.Fingers[1]);
        Assert.Equal(0.1f, script.Position.X);
        script.Advance(1);
        Assert.Equal(new InputScript.Finger(1, false, new(0.9f, 0.4f)), script.Fingers[1]);
        Assert.True(script.Down, "the pointer is still down");
        script.Advance(1.5);
        Assert.False(script.Down);
    }

    [Fact]
    public void ATap_PressesWhereTheNamedElementIsFound_ReleasesNextFrame_AndHoldsLaterEventsUntilThen()
    {
        var script = InputScript.Parse(["1 tap @tapSettings", "1 down 0.2 0.3"], "s");
        var asked = new List<string>();
        Vector2? Find(string name)
        {
            asked.Add(name);
            return new Vector2(0.1f, 0.05f);
        }
        script.Advance(0.9, Find);
        Assert.Empty(asked);
        script.Advance(1.0, Find);
        Assert.Equal(["tapSettings"], asked);
        Assert.True(script.Down);
        Assert.Equal(new Vector2(0.1f, 0.05f), script.Position);
        script.Advance(1.02, Find);
        Assert.False(script.Down, "the tap releases in the next frame");
        Assert.False(script.Finished);
        script.Advance(1.04, Find);
        Assert.True(script.Down);
        Assert.Equal(new Vector2(0.2f, 0.3f), script.Position);
        Assert.True(script.Finished);
    }

    [Fact]
    public void ADownAndAnUpInOneFrame_StillPressForAFrame_AndTheRestFollowsAFrameLater()
    {
        var script = InputScript.Parse(["1.00 down 0.2 0.5", "1.01 move 0.3 0.5", "1.02 up", "1.03 down 0.9 0.5", "1.04 up"], "s");
        var seen = new List<(bool, float)>();
        for (var frame = 0; frame < 4; frame++)
        {
            // A long frame: every event is due at once.
            script.Advance(2.0 + frame);
            seen.Add((script.Down, script.Position.X));
        }
        Assert.Equal([(true, 0.3f), (false, 0.3f), (true, 0.9f), (false, 0.9f)], seen);
        Assert.True(script.Finished);
    }

    [Fact]
    public void AKeyLine_HoldsTheKeyForOneFrame_WithoutMovingThePointer()
    {
        var script = InputScript.Parse(["1 down 0.5 0.5", "2 key backquote", "3 up"], "s");
        script.Advance(2);
        Assert.Equal(Verdigo.Engine.Key.BackQuote, script.Key);
        Assert.True(script.Down);
        script.Advance(2.02);
        Assert.Null(script.Key);
        script.Advance(3);
        Assert.False(script.Down);
    }

    [Theory]
    [InlineData("0", Verdigo.Engine.Key.Digit0, "0")]
    [InlineData("7", Verdigo.Engine.Key.Digit7, "7")]
    [InlineData("digit9", Verdigo.Engine.Key.Digit9, "9")]
    [InlineData("Enter", Verdigo.Engine.Key.Enter, null)]
    public void ADigitKey_IsNamedByItsDigit_AndTypesIt(string name, Verdigo.Engine.Key key, string? typed)
    {
        var script = InputScript.Parse(["1 key " + name], "s");
        script.Advance(1);
        Assert.Equal(key, script.Key);
        Assert.Equal(typed, InputScript.TypedBy(script.Key));
    }

    [Theory]
    [InlineData("12")]
    [InlineData("-1")]
    [InlineData("99")]
    public void ANumberThatIsNoDigit_IsNoKey(string name)
    {
        var e = Assert.Throws<OptionsException>(() => InputScript.Parse(["1 key " + name], "s"));
        Assert.StartsWith("s:1: 'key' needs a key name (", e.Message);
        Assert.EndsWith(") or a digit.", e.Message);
    }

    [Fact]
    public void ATapOnANameNothingBears_StopsWithTheLineAndTheName()
    {
        var script = InputScript.Parse(["# menus", "2.5 tap @tapNowhere"], "s");
        var e = Assert.Throws<OptionsException>(() => script.Advance(3, _ => null));
        Assert.Equal("s:2: tap @tapNowhere: nothing on screen is named 'tapNowhere' at 2.5 s.", e.Message);
    }

    [Theory]
    [InlineData("s:1: a finger id is a whole number from 0 to 9, not '10'.", "1 down 10 0.5 0.5")]
    [InlineData("s:1: a finger id is a whole number from 0 to 9, not '-1'.", "1 up -1")]
    [InlineData("s:1: 'move' takes x and y only, not '0.5' after them.", "1 move a 0.5 0.5")]
    [InlineData("s:1: 'down' takes x and y only, not 'now' after them.", "1 down 2 0.5 0.5 now")]
    [InlineData("s:1: a line starts with the time in seconds (0 or more), not 'soon'.", "soon down 0.5 0.5")]
    [InlineData("s:1: a line starts with the time in seconds (0 or more), not '-1'.", "-1 up")]
    [InlineData("s:1: expected 'down', 'move', 'up', 'tap' or 'key', not 'click'.", "1 click 0.5 0.5")]
    [InlineData("s:1: expected 'down', 'move', 'up', 'tap' or 'key', not ''.", "1")]
    [InlineData("s:1: 'tap' needs the name of a UI element, as in 'tap @tapSettings'.", "1 tap 0.5 0.5")]
    [InlineData("s:1: 'tap' needs the name of a UI element, as in 'tap @tapSettings'.", "1 tap @")]
    [InlineData("s:1: 'down' needs x and y.", "1 down 0.5")]
    [InlineData("s:1: 'up' takes no position.", "1 up 0.5 0.5")]
    [InlineData("s:1: x and y are fractions of the screen from 0 to 1, not '1.5'.", "1 move 1.5 0.5")]
    [InlineData("s:2: the time 1 is earlier than the line before.", "2 down 0.1 0.1", "1 up")]
    [InlineData("s:1: a line starts with the time in seconds (0 or more), not 'NaN'.", "NaN down 0.5 0.5")]
    [InlineData("s:1: a line starts with the time in seconds (0 or more), not 'Infinity'.", "Infinity up")]
    [InlineData("s:1: x and y are fractions of the screen from 0 to 1, not 'NaN'.", "1 down NaN 0.5")]
    [InlineData("s:1: x and y are fractions of the screen from 0 to 1, not '-Infinity'.", "1 move 0.5 -Infinity")]
    [InlineData("s:1: 'down' takes x and y only, not 'now' after them.", "1 down 0.5 0.5 now")]
    [InlineData("s:1: 'up' takes no position.", "1 up again")]
    public void BadLines_NameTheLineAndTheFault(string message, params string[] lines)
    {
        var e = Assert.Throws<OptionsException>(() => InputScript.Parse(lines, "s"));
        Assert.Equal(message, e.Message);
    }
}
