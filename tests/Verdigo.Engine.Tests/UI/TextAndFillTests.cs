using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

/// <summary>Text layout with the fixed-width metrics (0.5 em a character, lines 1.2 em) and image fill shapes.</summary>
[Collection("Engine")]
public sealed class TextAndFillTests : UiFixture
{
    private static List<TextSegment> Lay(string text, float width, TextAnchor alignment, bool wrap = true, float height = 0)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, runs);
        var output = new List<TextSegment>();
        TextLayout.Layout(text, runs, output, new Vector2(width, height), wrap, 10, Color.white, 1, alignment);
        return output;
    }

    [Fact]
    public void Words_wrap_at_spaces_and_lines_align()
    {
        // Each character is 5 wide: "aaa bbb" is 35, too wide for 30.
        var left = Lay("aaa bbb cc", 30, TextAnchor.UpperLeft);
        Assert.Equal(new[] { (0f, 0f), (0f, 12f), (20f, 12f) }, left.Select(s => (s.x, s.y)));

        var right = Lay("aaa bbb cc", 30, TextAnchor.UpperRight);
        Assert.Equal(new[] { 15f, 0f, 20f }, right.Select(s => s.x));

        var centred = Lay("aa\nb", 40, TextAnchor.MiddleCenter, height: 100);
        Assert.Equal(new[] { (15f, 38f), (17.5f, 50f) }, centred.Select(s => (s.x, s.y)));

        var noWrap = Lay("aaa bbb cc", 10, TextAnchor.UpperLeft, wrap: false);
        Assert.All(noWrap, s => Assert.Equal(0f, s.y));
    }

    [Fact]
    public void A_word_split_by_tags_stays_together_and_bigger_text_sets_the_line_height()
    {
        var segs = Lay("xx Lev<b>el</b> <size=20>9</size>", 50, TextAnchor.UpperLeft);
        // "xx Level" is 10 + 5 + 15 + 11 = 41: "9" at size 20 (10 wide) no longer fits and wraps.
        Assert.Equal(new[] { "xx", "Lev", "el", "9" }.Length, segs.Count);
        Assert.Equal(0f, segs[2].y);
        Assert.Equal(12f, segs[3].y);
        Assert.Equal(24f, segs[3].lineHeight);
        Assert.True(segs[2].bold);
    }

    [Fact]
    public void Label_preferred_size_and_segments_follow_its_rect()
    {
        var canvas = MakeCanvas();
        var label = MakeRect("l", canvas.transform, new Vector2(0.5f), new Vector2(50, 50)).sceneObject.AddComponent<Label>();
        label.fontSize = 10;
        label.text = "one two three";
        Assert.Equal(65f, label.preferredWidth);
        Assert.Equal(24f, label.preferredHeight);
        Assert.Equal(2, label.GetSegments(out _).Select(s => s.y).Distinct().Count());
        label.rectTransform!.sizeDelta = new Vector2(1000, 50);
        Assert.Single(label.GetSegments(out var block).Select(s => s.y).Distinct());
        Assert.Equal(new Vector2(65, 12), block);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 25)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 25, 100, 25)]
    public void Linear_fills_cut_the_rect_and_its_texture(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = new SceneObject("i", new RectTransform()).AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        image.GetFillRect(new Rect(0, 0, 100, 50), out var shown, out var uv);
        Assert.Equal(new Rect(x, y, w, h), shown);
        Assert.Equal(new Rect(x / 100, y / 50, w / 100, h / 50), uv);
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_top_through_the_corners()
    {
        var image = new SceneObject("i", new RectTransform()).AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        var rect = new Rect(-50, -50, 100, 100);
        Span<Vector2> p = stackalloc Vector2[7];
        Span<Vector2> uv = stackalloc Vector2[7];

        image.fillAmount = 0.25f;
        var n = image.GetRadialFan(rect, p, uv);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(0, 50), new Vector2(50, 50), new Vector2(50, 0) }, Round(p[..n]));
        Assert.Equal(new Vector2(1, 0.5f), Round(uv[3..4])[0]);

        image.fillAmount = 1f;
        Assert.Equal(7, image.GetRadialFan(rect, p, uv));
        Assert.Equal(new Vector2(0, 50), Round(p[6..7])[0]);

        image.fillClockwise = false;
        image.fillAmount = 0.125f;
        n = image.GetRadialFan(rect, p, uv);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(0, 50), new Vector2(-50, 50) }, Round(p[..n]));

        image.fillAmount = 0;
        Assert.Equal(0, image.GetRadialFan(rect, p, uv));
    }

    private static Vector2[] Round(Span<Vector2> points)
    {
        var r = new Vector2[points.Length];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector2(MathF.Round(points[i].X, 3), MathF.Round(points[i].Y, 3));
        return r;
    }
}
