using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutGroupTests : UiFixture
{
    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_spacing_and_alignment()
    {
        var canvas = MakeCanvas();
        var box = MakeRect("box", canvas.transform, Vector2.Zero, new Vector2(600, 1000));
        box.pivot = Vector2.Zero;
        box.anchoredPosition = new Vector2(100, 100);
        var group = box.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        group.childAlignment = TextAnchor.UpperCenter;
        var a = MakeRect("a", box, new Vector2(0.5f), new Vector2(200, 100));
        var b = MakeRect("b", box, new Vector2(0.5f), new Vector2(300, 50));
        var hidden = MakeRect("hidden", box, new Vector2(0.5f), new Vector2(300, 50));
        hidden.sceneObject.SetActive(false);
        var ignored = MakeRect("ignored", box, new Vector2(0.5f), new Vector2(300, 50));
        ignored.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        Frame();

        // Room across is 600 - 30 = 570; a child of 200 centres at 10 + 185.
        Assert.Equal(new Rect(100 + 10 + 185, 1100 - 30 - 100, 200, 100), a.screenRect);
        Assert.Equal(new Rect(100 + 10 + 135, 1100 - 30 - 100 - 5 - 50, 300, 50), b.screenRect);
        Assert.Equal(new Vector2(330, 30 + 100 + 5 + 50 + 40), group.preferredSize);
    }

    [Fact]
    public void Horizontal_group_with_control_and_expand_shares_the_width_and_fills_the_height()
    {
        var canvas = MakeCanvas();
        var bar = MakeRect("bar", canvas.transform, Vector2.Zero, new Vector2(1000, 200));
        bar.pivot = Vector2.Zero;
        bar.anchoredPosition = Vector2.Zero;
        var group = bar.sceneObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = group.childForceExpandHeight = true;
        var a = MakeRect("a", bar, Vector2.Zero, new Vector2(100, 10));
        var b = MakeRect("b", bar, Vector2.Zero, new Vector2(100, 10));
        b.sceneObject.AddComponent<LayoutElement>().preferredWidth = 300;
        Frame();

        // Preferred 100 + 300 + gap 10 leaves 590 spare, 295 each.
        Assert.Equal(new Rect(0, 0, 395, 200), a.screenRect);
        Assert.Equal(new Rect(405, 0, 595, 200), b.screenRect);
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_grows_the_content_with_its_children()
    {
        var canvas = MakeCanvas();
        var content = MakeRect("content", canvas.transform, new Vector2(0, 1), new Vector2(700, 0));
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 100);
        grid.spacing = new Vector2(10, 20);
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => MakeRect("c" + i, content, Vector2.Zero, Vector2.One)).ToList();
        Frame();

        // Three columns fit 700 (3 × 200 + 2 × 10 = 620); five cells make two rows.
        Assert.Equal(100 * 2 + 20, content.rect.height);
        Assert.Equal(new Rect(0, 1920 - 100, 200, 100), cells[0].screenRect);
        Assert.Equal(new Rect(420, 1920 - 100, 200, 100), cells[2].screenRect);
        Assert.Equal(new Rect(210, 1920 - 220, 200, 100), cells[4].screenRect);

        grid.constraintCount = 1;
        Frame();
        Assert.Equal(5 * 100 + 4 * 20, content.rect.height);
    }
}
