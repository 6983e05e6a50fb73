/*
 * Checks how the UI picks the graphic under a point and turns pointer input into presses, clicks
 * and drags. Tests build a small tree of canvases, images and handlers, run a frame so that
 * changes take effect, then either query EventSystem directly or send input through Pointer and
 * Tap. Pointer takes a pressed flag and a position, so consecutive calls describe one gesture:
 * press, move while held, release. Positions grow upwards from the bottom left.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class EventSystemTests : UiFixture
{
    /// <summary>
    /// The point on which elements anchored at (0.5, 0.5) with no offset are centred.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Hits_go_to_the_higher_sorting_layer_then_the_higher_order_then_the_later_sibling()
    {
        // Created in the opposite order to the expected stacking, so creation order alone cannot pass.
        var top = MakeCanvas("top", SortingLayer.TopMost, -5);
        var modalHigh = MakeCanvas("modalHigh", SortingLayer.Modal, 300);
        var modalLow = MakeCanvas("modalLow", SortingLayer.Modal, 200);
        var topImage = MakeImage("topImage", top.transform, new Vector2(0.5f), new Vector2(100, 100));
        var high = MakeImage("high", modalHigh.transform, new Vector2(0.5f), new Vector2(300, 300));
        var low = MakeImage("low", modalLow.transform, new Vector2(0.5f), new Vector2(500, 500));
        // Both 400 pixel squares are shifted up by 100 and cover -100 to 300 around the centre, so
        // their sibling order alone decides between them.
        var earlier = MakeImage("earlier", modalHigh.transform, new Vector2(0.5f), new Vector2(400, 400), new Vector2(0, 100));
        var later = MakeImage("later", modalHigh.transform, new Vector2(0.5f), new Vector2(400, 400), new Vector2(0, 100));
        Frame();

        Assert.Same(topImage, EventSystem.Raycast(Centre));
        // 180 above the centre is outside high, which reaches 150, but inside later and low; the
        // canvas with order 300 beats the one with 200.
        Assert.Same(later, EventSystem.Raycast(Centre + new Vector2(0, 180)));
        // 220 below the centre only low, which reaches 250, is left.
        Assert.Same(low, EventSystem.Raycast(Centre + new Vector2(0, -220)));

        var all = new List<Graphic>();
        EventSystem.RaycastAll(Centre, all);
        // topImage comes first despite its order of -5, because the layer is compared before the
        // order. Within one canvas, later siblings come first.
        Assert.Equal(new Graphic[] { topImage, later, earlier, high, low }, all);
    }

    [Fact]
    public void A_nested_canvas_sorts_inline_unless_it_overrides_sorting()
    {
        var root = MakeCanvas("root");
        var back = MakePanel("back", root.transform);
        var nested = MakeRect("nested", root.transform, new Vector2(0.5f), new Vector2(200, 200));
        // Without overrideSorting this canvas keeps its place among the siblings, so the front
        // panel added after it covers it.
        var nestedCanvas = nested.sceneObject.AddComponent<Canvas>();
        var inner = nested.sceneObject.AddComponent<Image>();
        var front = MakePanel("front", root.transform);
        Frame();
        Assert.Same(front, EventSystem.Raycast(Centre));

        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingLayerName = "Modal";
        Frame();
        Assert.Same(inner, EventSystem.Raycast(Centre));
        // Outside the nested 200 pixel square the front panel is still hit.
        Assert.Same(front, EventSystem.Raycast(new Vector2(10, 10)));

        // A turned-off canvas hides its whole tree.
        root.enabled = false;
        Frame();
        // The nested canvas sorts on its own layer but still goes dark with its root.
        Assert.Null(EventSystem.Raycast(Centre));
        _ = back;
    }

    [Fact]
    public void Canvas_groups_inactive_objects_targets_and_raycasters_decide_what_is_hit()
    {
        var canvas = MakeCanvas();
        var back = MakePanel("back", canvas.transform);
        var groupRect = MakeRect("group", canvas.transform, new Vector2(0.5f), new Vector2(400, 400));
        var group = groupRect.sceneObject.AddComponent<CanvasGroup>();
        var front = MakeImage("front", groupRect, new Vector2(0.5f), new Vector2(200, 200));
        Frame();
        Assert.Same(front, EventSystem.Raycast(Centre));

        // The group stops its children from taking hits, so the ray falls through to the panel
        // behind.
        group.blocksRaycasts = false;
        Frame();
        Assert.Same(back, EventSystem.Raycast(Centre));

        group.blocksRaycasts = true;
        // Transparency alone does not let hits through; only blocksRaycasts does.
        group.alpha = 0;
        Frame();
        Assert.Same(front, EventSystem.Raycast(Centre));

        front.raycastTarget = false;
        Frame();
        Assert.Same(back, EventSystem.Raycast(Centre));

        front.raycastTarget = true;
        groupRect.sceneObject.SetActive(false);
        Frame();
        Assert.Same(back, EventSystem.Raycast(Centre));

        // A canvas tree without a raycaster draws but is not hit.
        SceneObject.Destroy(canvas.GetComponent<GraphicRaycaster>());
        // Destruction happens at the end of a frame, so the first frame removes the raycaster and
        // the second runs without it.
        Frame();
        Frame();
        Assert.Null(EventSystem.Raycast(Centre));
    }

    [Fact]
    public void Is_pointer_over_ui_follows_the_pointer_and_counts_invisible_blockers()
    {
        var canvas = MakeCanvas();
        // Anchored to the bottom edge and raised by half its height, it covers y from 0 to 200, so
        // a pointer at 100 is over it and one at 1500 is not.
        var blocker = MakeRect("blocker", canvas.transform, new Vector2(0.5f, 0), new Vector2(400, 200), new Vector2(0, 100));
        // This graphic draws nothing yet must still count as UI under the pointer.
        blocker.sceneObject.AddComponent<NonDrawingGraphic>();

        Pointer(true, 540, 100);
        Assert.True(EventSystem.IsPointerOverUI());
        Assert.True(EventSystem.IsPointerOverUI(0), "finger 0 is down over the blocker");
        Assert.True(EventSystem.pressBeganOverUI);

        Pointer(true, 540, 1500);
        Assert.False(EventSystem.IsPointerOverUI());
        // pressBeganOverUI remembers where the press started, while IsPointerOverUI follows the
        // current position.
        Assert.True(EventSystem.pressBeganOverUI, "the press began over the UI and is still held");

        Pointer(false, 540, 1500);
        // A new press away from the UI replaces the remembered start.
        Pointer(true, 540, 1500);
        Assert.False(EventSystem.pressBeganOverUI);

        // The first call ends the press that was held at 1500, and the second is a plain hover
        // with nothing pressed.
        Pointer(false, 540, 100);
        Pointer(false, 540, 100);
        Assert.True(EventSystem.IsPointerOverUI(), "the mouse hovers over the blocker");
        // Without an argument the hovering mouse counts; with a finger id only a finger that is
        // down does.
        Assert.False(EventSystem.IsPointerOverUI(0), "no finger is on the screen");
    }

    [Fact]
    public void A_button_clicks_only_on_press_and_release_over_it()
    {
        var canvas = MakeCanvas();
        var image = MakeImage("button", canvas.transform, new Vector2(0.5f), new Vector2(300, 120));
        // The label is a child lying over the middle of the button, so the tap hits it first and
        // the click has to travel up to the button.
        var label = MakeRect("label", image.transform, new Vector2(0.5f), new Vector2(200, 60)).sceneObject.AddComponent<Label>();
        var button = image.sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // A press on the child label, released over the button: one click.
        Tap(540, 960);
        Assert.Equal(1, clicks);

        // Pressed on the button, released off it: none. Pressed off, released on: none.
        Pointer(true, 540, 960);
        // The button covers x from 390 to 690 and y from 900 to 1020, so (900, 200) is well
        // outside it.
        Pointer(true, 900, 200);
        Pointer(false, 900, 200);
        Pointer(true, 900, 200);
        // The press slides onto the button here, but it started elsewhere, so the release must not
        // click.
        Pointer(true, 540, 960);
        Pointer(false, 540, 960);
        Assert.Equal(1, clicks);

        // Pressed tint while held over it, normal again once the pointer slides off.
        Pointer(true, 540, 960);
        Assert.Equal(button.pressedColor, image.tint);
        Pointer(true, 900, 200);
        Assert.Equal(button.normalColor, image.tint);
        Pointer(false, 900, 200);

        button.interactable = false;
        Tap(540, 960);
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabledColor, image.tint);

        // The button's own switch is turned back on first, so the group alone is what blocks the
        // next tap.
        button.interactable = true;
        image.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        Tap(540, 960);
        Assert.Equal(1, clicks);
        _ = label;
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_throwing_one_does_not_stop_the_others()
    {
        var canvas = MakeCanvas();
        var button = MakeImage("button", canvas.transform, new Vector2(0.5f), new Vector2(300, 120)).sceneObject.AddComponent<Button>();
        var calls = new List<string>();
        // Kept in a variable because RemoveListener needs a delegate equal to the one that was
        // added.
        Action a = () => calls.Add("a");
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(a);
        button.onClick.AddListener(() => calls.Add("b"));
        Tap(540, 960);
        button.onClick.RemoveListener(a);
        Tap(540, 960);
        // The first tap reaches a and b although the listener before them throws; the second
        // reaches only b.
        Assert.Equal(new[] { "a", "b", "b" }, calls);
    }

    [Fact]
    public void Pointer_handlers_bubble_to_the_nearest_ancestor_that_has_one()
    {
        var canvas = MakeCanvas();
        var panel = MakePanel("panel", canvas.transform);
        // Only the panel has handlers, so events that hit the child must climb to it.
        var recorder = panel.sceneObject.AddComponent<Recorder>();
        var child = MakeImage("child", panel.transform, new Vector2(0.5f), new Vector2(200, 200));
        Pointer(true, 540, 960);
        Pointer(true, 560, 960);
        Pointer(true, 600, 960);
        Pointer(false, 600, 960);
        // The first move gives both begin and drag, the second only drag. The click still arrives
        // after a drag because the same object took the press and the drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, recorder.events);
        Assert.Equal(new Vector2(540, 960), recorder.pressPosition);
        _ = child;
    }

    [Fact]
    public void A_drag_taken_by_a_scroll_view_cancels_the_click_of_the_button_under_it()
    {
        var canvas = MakeCanvas();
        var viewImage = MakePanel("view", canvas.transform);
        var scroll = viewImage.sceneObject.AddComponent<ScrollRect>();
        var content = MakeRect("content", viewImage.transform, new Vector2(0.5f, 1), new Vector2(1080, 4000));
        // With the pivot on the top edge, an anchored position of zero lines the content's top up
        // with the view's top.
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        // Sits 500 below the top of a 1920 high view, so its centre is at y 1420 and it spans 1320
        // to 1520.
        var button = MakeImage("button", content, new Vector2(0.5f, 1), new Vector2(400, 200), new Vector2(0, -500)).sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Tap(540, 1420);
        Assert.Equal(1, clicks);

        Pointer(true, 540, 1420);
        Pointer(true, 540, 1440);
        // The pointer stays over the button throughout, so only the drag taken by the scroll view
        // can be what cancels the click.
        Pointer(true, 540, 1460);
        Pointer(false, 540, 1460);
        Assert.Equal(1, clicks);
        Assert.True(content.anchoredPosition.Y > 0, "the drag scrolled the content up");
    }

    /// <summary>
    /// Appends one word per callback to a single list, so a test can compare the order across all
    /// handler kinds.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public Vector2 pressPosition;

        public void OnPointerDown(PointerEventData e)
        {
            events.Add("down");
            pressPosition = e.pressPosition;
        }

        public void OnPointerUp(PointerEventData e) => events.Add("up");

        public void OnPointerClick(PointerEventData e) => events.Add("click");

        public void OnBeginDrag(PointerEventData e) => events.Add("begin");

        public void OnDrag(PointerEventData e) => events.Add("drag");

        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }
}
