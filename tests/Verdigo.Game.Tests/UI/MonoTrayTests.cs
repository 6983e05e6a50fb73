using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class MonoTrayTests : IDisposable
{
    private readonly Play _play = new();
    private readonly MonoTray _tray;
    private readonly ScrollRect _scroll;
    private readonly SceneObject _empty;

    /// <summary>A 600-wide window over a horizontal list of 200-wide items that records what each one received.</summary>
    public MonoTrayTests()
    {
        SceneObject? empty = null;
        (_tray, _scroll) = Tray(vertical: false, view => empty = UiBuilder.Rect("Empty", view, new Vector2(0.5f), new Vector2(600, 200), Vector2.Zero).sceneObject);
        _empty = empty!;
    }

    public void Dispose() => _play.Dispose();

    private sealed class Receiver : Component, IDataSourceReceiver
    {
        public DataSource? received;

        public void receive(DataSource dataSource) => received = dataSource;
    }

    private static OrderedDictionary<string, object?> Item(string name) => new() { ["name"] = name };

    [Fact]
    public void AnEmptyTray_ShowsItsMessage_UntilTheFirstChicklet()
    {
        Assert.Empty(_tray.fillWith(new List<object?>()));
        Assert.True(_empty.activeSelf, "the empty message shows");
        Assert.Equal(MonoTray.ScrollSensitivity, _scroll.scrollSensitivity);
        var made = _tray.createElement(new DataSource(Item("a")))!;
        Assert.False(_empty.activeSelf);
        Assert.Equal("a", made.GetComponent<Receiver>()!.received!.dictionary!["name"]);
        // An item that is not a dictionary still gets a chicklet, without data.
        var list = _tray.fillWith(new List<object?> { Item("b"), 7L });
        Assert.Null(list[1].GetComponent<Receiver>()!.received);
    }

    [Fact]
    public void ClearThenFillAtOnce_ShowsTheNewChicklets_AndTheRightMessageAFrameLater()
    {
        _tray.fillWith(new List<object?> { Item("a"), Item("b") });
        _tray.clear();
        Assert.Empty(_tray.chicklets);
        var fresh = _tray.fillWith(new List<object?> { Item("c") });
        Assert.Equal(fresh, _tray.chicklets);
        _play.host.Frame();
        _play.host.Frame();
        Assert.False(_empty.activeSelf, "the delayed refresh sees the new chicklet");
        Assert.Equal(["c"], _tray.chicklets.Select(c => (string)c.GetComponent<Receiver>()!.received!.dictionary!["name"]!));

        _tray.clear();
        Assert.False(_empty.activeSelf, "the message follows a frame later");
        _play.host.Frame();
        _play.host.Frame();
        Assert.True(_empty.activeSelf);
    }

    // Six items make 1200 of content behind the 600 window; item i's centre sits 100 + 200 i from the content's start
    // (its left edge, or its top for the vertical list). Top (and Left, which is handled like it) divides by the 600
    // that can scroll, Center by 900, as it counts half the window. Vertically, 1 is the top.
    [Theory]
    [InlineData(false, 5, MonoTray.ScrollToChicklet.PlacementType.Top, 1f)]
    [InlineData(false, 2, MonoTray.ScrollToChicklet.PlacementType.Top, 0.75f)]
    [InlineData(false, 1, MonoTray.ScrollToChicklet.PlacementType.Top, 0.25f)]
    [InlineData(false, 0, MonoTray.ScrollToChicklet.PlacementType.Top, 0f)]
    [InlineData(false, 2, MonoTray.ScrollToChicklet.PlacementType.Left, 0.75f)]
    [InlineData(false, 5, MonoTray.ScrollToChicklet.PlacementType.Center, 1f)]
    [InlineData(false, 3, MonoTray.ScrollToChicklet.PlacementType.Center, 0.7222f)]
    [InlineData(false, 2, MonoTray.ScrollToChicklet.PlacementType.Center, 0.4444f)]
    [InlineData(false, 1, MonoTray.ScrollToChicklet.PlacementType.Center, 0.1667f)]
    [InlineData(true, 0, MonoTray.ScrollToChicklet.PlacementType.Top, 1f)]
    [InlineData(true, 1, MonoTray.ScrollToChicklet.PlacementType.Top, 0.75f)]
    [InlineData(true, 2, MonoTray.ScrollToChicklet.PlacementType.Top, 0.25f)]
    [InlineData(true, 5, MonoTray.ScrollToChicklet.PlacementType.Top, 0f)]
    [InlineData(true, 1, MonoTray.ScrollToChicklet.PlacementType.Center, 0.8333f)]
    [InlineData(true, 2, MonoTray.ScrollToChicklet.PlacementType.Center, 0.5556f)]
    [InlineData(true, 3, MonoTray.ScrollToChicklet.PlacementType.Center, 0.2778f)]
    public void ScrollingToAChicklet_GlidesItToItsPlace_ThenCallsBack(bool vertical, int index, MonoTray.ScrollToChicklet.PlacementType placement, float expected)
    {
        var (tray, scroll) = vertical ? Tray(vertical: true) : (_tray, _scroll);
        var items = tray.fillWith(Enumerable.Range(0, 6).Select(i => (object?)Item("i" + i)).ToList());
        var called = 0;
        tray.scrollToChicklet(items[index], placement, callback: () => called++, duration: 0.2f);
        _play.host.Step(0.5);
        Assert.Equal(1, called);
        Assert.Equal(expected, vertical ? scroll.verticalNormalizedPosition : scroll.horizontalNormalizedPosition, 3);
        Assert.Null(items[index].GetComponent<MonoTray.ScrollToChicklet>());
    }

    /// <summary>
    /// A 600-long window over a list of 200-square items, across or down, each recording what it received; with the
    /// tray's empty message made by <paramref name="emptyMessage"/> in the window, when given.
    /// </summary>
    private static (MonoTray tray, ScrollRect scroll) Tray(bool vertical, Func<RectTransform, SceneObject>? emptyMessage = null)
    {
        var layer = CanvasManager.Layers[CanvasManager.Layer.Modal].transform;
        var size = vertical ? new Vector2(200, 600) : new Vector2(600, 200);
        var view = UiBuilder.Rect(vertical ? "Tall View" : "View", layer, new Vector2(0.5f), size, Vector2.Zero);
        UiBuilder.Image(view, Color.white, raycastTarget: true);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        // The list starts at the window's start: its left edge across, its top edge down.
        var start = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        var content = UiBuilder.Rect(vertical ? "Tall Content" : "Content", view, start, size, Vector2.Zero);
        content.pivot = start;
        var fitter = content.sceneObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            content.sceneObject.AddComponent<VerticalLayoutGroup>();
            fitter.verticalFit = FitMode.PreferredSize;
        }
        else
        {
            content.sceneObject.AddComponent<HorizontalLayoutGroup>();
            fitter.horizontalFit = FitMode.PreferredSize;
        }
        scroll.content = content;
        var empty = emptyMessage?.Invoke(view);
        content.sceneObject.SetActive(false);
        var tray = content.sceneObject.AddComponent<MonoTray>();
        tray._uiElement = new Template(vertical ? "test/tall-item" : "test/item", () =>
        {
            var rt = new RectTransform();
            var o = new SceneObject("Item", rt);
            rt.sizeDelta = new Vector2(200, 200);
            var e = o.AddComponent<LayoutElement>();
            e.preferredWidth = 200;
            e.preferredHeight = 200;
            o.AddComponent<Receiver>();
            return o;
        });
        if (empty is not null) tray._emptyMessage = empty;
        content.sceneObject.SetActive(true);
        return (tray, scroll);
    }

    [Fact]
    public void ScrollingToAChickletDestroyedBeforeTheScroll_DoesNothing_AndNeverCallsBack()
    {
        var items = _tray.fillWith(Enumerable.Range(0, 6).Select(i => (object?)Item("i" + i)).ToList());
        _scroll.horizontalNormalizedPosition = 0.5f;
        var called = 0;
        _tray.scrollToChicklet(4, callback: () => called++, duration: 0.2f);
        SceneObject.Destroy(items[4]);
        _play.host.Step(0.5);
        Assert.Equal(0, called);
        // The scroll view went back to its start when the scroll was set up, and no glide followed.
        Assert.Equal(0f, _scroll.horizontalNormalizedPosition, 3);

        // Destroyed mid-glide: the glide stops and the callback never comes either.
        _tray.scrollToChicklet(5, callback: () => called++, duration: 1f);
        _play.host.Step(0.3);
        SceneObject.Destroy(items[5]);
        _play.host.Step(1.5);
        Assert.Equal(0, called);
    }
}
