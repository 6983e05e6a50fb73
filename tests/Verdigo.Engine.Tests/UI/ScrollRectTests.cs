using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollRectTests : UiFixture
{
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;

    /// <summary>A 600 × 800 window in the screen's centre over a 600 × 2000 list pinned to its top.</summary>
    private void Build(float contentHeight = 2000)
    {
        var canvas = MakeCanvas();
        var view = MakeImage("view", canvas.transform, new Vector2(0.5f), new Vector2(600, 800));
        view.sceneObject.AddComponent<RectMask2D>();
        _scroll = view.sceneObject.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _scroll.inertia = false;
        _content = MakeRect("content", view.transform, new Vector2(0.5f, 1), new Vector2(600, contentHeight));
        _content.pivot = new Vector2(0.5f, 1);
        _content.anchoredPosition = Vector2.Zero;
        _scroll.content = _content;
        Frame();
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_limits()
    {
        Build();
        Assert.Equal(1f, _scroll.verticalNormalizedPosition);

        Pointer(true, 540, 900);
        Pointer(true, 540, 1000);
        Assert.Equal(100, _content.anchoredPosition.Y, 3);

        // Far past the end: stops with the list's bottom on the window's bottom.
        Pointer(true, 540, 5000);
        Pointer(false, 540, 5000);
        Assert.Equal(1200, _content.anchoredPosition.Y, 3);
        Assert.Equal(0f, _scroll.verticalNormalizedPosition, 3);

        // And back past the top.
        Pointer(true, 540, 900);
        Pointer(true, 540, -3000);
        Pointer(false, 540, -3000);
        Assert.Equal(0, _content.anchoredPosition.Y, 3);
        Assert.Equal(0, _content.anchoredPosition.X, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_the_normalized_position_can_be_set()
    {
        Build();
        _scroll.scrollSensitivity = 25;
        Input.SetPointer(false, new Vector2(540, 960));
        Input.AddScroll(-2);
        Frame();
        Assert.Equal(50, _content.anchoredPosition.Y, 3);

        _scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(900, _content.anchoredPosition.Y, 3);
        Assert.Equal(0.25f, _scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_smaller_than_the_window_stays_at_its_pivot_side_and_the_mask_clips_hits()
    {
        Build(contentHeight: 300);
        _content.anchoredPosition = new Vector2(0, -200);
        Frame();
        Assert.Equal(0, _content.anchoredPosition.Y, 3);

        var item = MakeImage("item", _content, new Vector2(0.5f, 1), new Vector2(600, 100), new Vector2(0, 600));
        Frame();
        // The item sits above the window: clipped by the mask, so the hit goes to the window itself.
        Assert.NotSame(item, EventSystem.Raycast(new Vector2(540, 1360 + 150)));
        Assert.Null(EventSystem.Raycast(new Vector2(540, 1360 + 150)));
    }

    [Fact]
    public void Inertia_carries_the_content_on_after_a_flick_and_dies_out()
    {
        Build();
        _scroll.inertia = true;
        Pointer(true, 540, 900);
        Pointer(true, 540, 960);
        Pointer(true, 540, 1020);
        Pointer(false, 540, 1020);
        var released = _content.anchoredPosition.Y;
        for (var i = 0; i < 30; i++) Frame();
        var later = _content.anchoredPosition.Y;
        Assert.True(later > released + 10, $"the content glides on after the release ({released} then {later})");
        for (var i = 0; i < 600; i++) Frame();
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }
}
