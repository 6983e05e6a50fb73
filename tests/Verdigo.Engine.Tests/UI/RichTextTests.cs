namespace Verdigo.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>Runs written as "text|b|#RRGGBBAA|size" joined by " ; " (empty fields for unset styles).</summary>
    [Theory]
    [InlineData("plain", "plain|||")]
    [InlineData("Level <b>12</b>", "Level |||;12|b||")]
    [InlineData("<color=#FF0000>red</color> and <color=#0000FF80>blue</color>", "red||#FF0000FF|; and |||;blue||#0000FF80|")]
    [InlineData("<size=60>big <b>bold <color=#00FF00>green</color></b> still big</size>",
        "big |||60;bold |b||60;green|b|#00FF00FF|60; still big|||60")]
    // Colours nest: the inner one holds until its own closing tag, then the outer one is back.
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "a||#FF0000FF|;b||#00FF00FF|;c||#FF0000FF|")]
    // Unknown tags, bad values and closings with nothing open stay as text.
    [InlineData("<i>x</i>", "<i>x</i>|||")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>|||")]
    [InlineData("<color=#12345>x", "<color=#12345>x|||")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>|||")]
    [InlineData("</b>x", "</b>x|||")]
    [InlineData("a < b <b>c", "a < b |||;c|b||")]
    [InlineData("trailing <b", "trailing <b|||")]
    // The typewriter's trick: the untyped rest is present but transparent.
    [InlineData("Hel<color=#00000000>lo</color>", "Hel|||;lo||#00000000|")]
    public void Parses_runs(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, runs);
        var actual = string.Join(";", runs.Select(r => text.Substring(r.start, r.length) + "|" + (r.bold ? "b" : "") + "|"
            + (r.hasColor ? r.color.ToHtml() : "") + "|" + (r.size > 0 ? r.size.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Strip_leaves_the_visible_text()
    {
        Assert.Equal("Level 3 <i>!</i>", RichText.Strip("<size=50>Level <b><color=#FFFFFF>3</color></b></size> <i>!</i>"));
    }
}
