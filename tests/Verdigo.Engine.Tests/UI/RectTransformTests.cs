using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests : UiFixture
{
    [Theory]
    // Narrower than 9:16 matched by width: the reference width fills the screen, the height grows.
    [InlineData(1080, 2340, 0f, 1f, 1080f, 2340f)]
    // The same screen matched by height: the reference height fills it, the width shrinks.
    [InlineData(1080, 2340, 1f, 1.21875f, 886.154f, 1920f)]
    // Half the reference size scales by one half either way.
    [InlineData(540, 960, 0f, 0.5f, 1080f, 1920f)]
    [InlineData(540, 960, 1f, 0.5f, 1080f, 1920f)]
    // Halfway blends in log space: the geometric mean of 1 and 1.21875.
    [InlineData(1080, 2340, 0.5f, 1.10397f, 978.29f, 2119.6f)]
    public void Root_canvas_covers_the_screen_in_reference_units(int w, int h, float match, float scale, float refW, float refH)
    {
        Screen.width = w;
        Screen.height = h;
        var canvas = MakeCanvas(match: match);
        Assert.Equal(scale, canvas.scaleFactor, 4);
        var rect = canvas.rectTransform.rect;
        Assert.Equal(refW, rect.width, 1);
        Assert.Equal(refH, rect.height, 1);
        var screen = canvas.rectTransform.screenRect;
        Assert.Equal(new Rect(0, 0, w, h), Round(screen));
    }

    [Fact]
    public void Anchors_pivot_and_size_place_a_rect_in_screen_pixels_of_a_scaled_canvas()
    {
        Screen.width = 540;
        Screen.height = 960;
        var canvas = MakeCanvas();
        // Top-right corner, 20 in from the right and 40 down, in reference units.
        var rt = MakeRect("badge", canvas.transform, new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -40));
        rt.pivot = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-20, -40);
        Assert.Equal(new Rect(-200, -100, 200, 100), rt.rect);
        Assert.Equal(new Rect(430, 890, 100, 50), Round(rt.screenRect));

        // A stretched child with offsets follows its parent's size.
        var bar = MakeRect("bar", rt, Vector2.Zero, Vector2.Zero);
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0.5f);
        bar.offsetMin = new Vector2(10, 0);
        bar.offsetMax = new Vector2(-10, 0);
        Assert.Equal(new Vector2(180, 50), bar.rect.size);
        Assert.Equal(new Rect(435, 890, 90, 25), Round(bar.screenRect));
    }

    [Fact]
    public void Anchored_and_local_positions_move_together()
    {
        var canvas = MakeCanvas();
        // Anchored to the bottom centre: the anchor point is (0, -960) in the canvas's local space.
        var rt = MakeRect("label", canvas.transform, new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(0, 100));
        Assert.Equal(new Vector3(0, -860, 0), rt.localPosition);

        // A tween writes localPosition: the rectangle moves and anchoredPosition follows.
        rt.localPosition = new Vector3(-2000, -860, 0);
        Assert.Equal(new Vector2(-2000, 100), rt.anchoredPosition);
        Assert.Equal(-2000 + 540 - 150, rt.screenRect.x, 2);

        // The screen grows taller: anchoredPosition is kept, localPosition follows the new anchor point.
        rt.localPosition = new Vector3(0, -860, 0);
        Screen.height = 2340;
        Frame();
        Assert.Equal(new Vector2(0, 100), rt.anchoredPosition);
        Assert.Equal(-1170 + 100, rt.localPosition.Y, 3);
        Assert.Equal(100 - 40, rt.screenRect.y, 2);
    }

    [Fact]
    public void A_tween_of_local_position_slides_the_rect_and_hit_tests_follow()
    {
        var canvas = MakeCanvas();
        var label = MakeImage("level", canvas.transform, new Vector2(0.5f), new Vector2(400, 100));
        var rt = label.rectTransform!;
        rt.localPosition = rt.localPosition with { X = rt.localPosition.X - 2000 };
        var done = false;
        rt.DOLocalMoveX(0, 0.25f).SetEase(Ease.OutBack).OnComplete(() => done = true);
        Frame();
        Assert.Null(EventSystem.Raycast(new Vector2(540, 960)));

        for (var i = 0; i < 20 && !done; i++) Frame();
        Frame();
        Assert.True(done, "the tween completes within 20 frames");
        Assert.Equal(0f, rt.localPosition.X, 3);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Same(label, EventSystem.Raycast(new Vector2(540, 960)));
    }

    [Fact]
    public void Local_scale_and_the_pivot_scale_the_rect_about_its_pivot()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("button", canvas.transform, new Vector2(0, 0), new Vector2(200, 100), new Vector2(100, 50));
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 50);
        rt.localScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(100, 50, 400, 200), Round(rt.screenRect));
        Assert.True(rt.ContainsScreenPoint(new Vector2(490, 240)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(90, 240)));
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_placement_keeps_the_layout_values()
    {
        var canvas = MakeCanvas();
        var layer = MakeRect("layer", canvas.transform, Vector2.Zero, Vector2.Zero);
        layer.Stretch();
        layer.localPosition = new Vector3(0, 0, -2000);

        // A panel built on its own, then moved onto the layer.
        var panel = new RectTransform();
        _ = new SceneObject("panel", panel);
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0);
        panel.sizeDelta = new Vector2(400, 200);
        panel.anchoredPosition = new Vector2(0, 150);
        panel.SetParent(layer, false);

        Assert.Equal(new Vector2(0, 150), panel.anchoredPosition);
        Assert.Equal(new Rect(340, 50, 400, 200), Round(panel.screenRect));
    }

    [Fact]
    public void Set_size_with_current_anchors_absorbs_the_anchor_span()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("strip", canvas.transform, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(0.25f, 0.5f);
        rt.anchorMax = new Vector2(0.75f, 0.5f);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 800);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, 60);
        Assert.Equal(new Vector2(800, 60), rt.rect.size);
        Assert.Equal(new Vector2(800 - 540, 60), rt.sizeDelta);
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
