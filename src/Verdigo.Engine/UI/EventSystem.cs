using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Turns the pointer into UI events, once a frame right after input is read (so before any Update).
/// It hit-tests the raycast targets from the top down: canvases by sorting layer, then sorting order, then
/// hierarchy order; within a canvas, later siblings over earlier ones and children over parents. Each event
/// goes to the first object, from the hit graphic up through its ancestors, with an enabled handler for it:
/// <list type="bullet">
/// <item>press: <see cref="IPointerDownHandler"/>; the press also selects the <see cref="Selectable"/> it lands on (or clears the selection);</item>
/// <item>release: <see cref="IPointerUpHandler"/> on the object that took the press, then <see cref="IPointerClickHandler"/>
/// when the release is over the same object that took the press;</item>
/// <item>moving past <see cref="pixelDragThreshold"/> while pressed: <see cref="IBeginDragHandler"/>, <see cref="IDragHandler"/>,
/// <see cref="IEndDragHandler"/>; a drag taken by another object (a scroll view) cancels the click;</item>
/// <item>wheel: <see cref="IScrollHandler"/> under the pointer.</item>
/// </list>
/// On a touch screen the pointer is the first finger. The 3D game asks <see cref="IsPointerOverUI()"/> to
/// leave presses on the UI alone.
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData _Pointer = new();
    private static Vector2 _lastPosition;
    private static bool _hasLast;
    private static Selectable? _selected;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public static int pixelDragThreshold { get; set; } = 10;

    /// <summary>The pointer's state as of this frame's pass.</summary>
    public static PointerEventData pointer => _Pointer;

    /// <summary>The selected control (a focused input field, a pressed button), or null.</summary>
    public static Selectable? currentSelected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>True when the pointer is over a raycast target of the UI this frame.</summary>
    public static bool IsPointerOverUI() => _Pointer.hovered is not null;

    /// <summary>
    /// For a finger id: true when that finger is on the screen and over a raycast target. The single
    /// pointer is finger 0; -1 asks about the mouse, as <see cref="IsPointerOverUI()"/>. Other fingers are hit-tested
    /// against the latest UI pass where they are.
    /// </summary>
    public static bool IsPointerOverUI(int pointerId)
    {
        if (pointerId == -1) return IsPointerOverUI();
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId != pointerId) continue;
            return pointerId == 0 ? IsPointerOverUI() : UiSystem.RaycastTop(t.position) is not null;
        }
        return false;
    }

    /// <summary>True from a press that landed on a raycast target until its release.</summary>
    public static bool pressBeganOverUI { get; private set; }

    /// <summary>The topmost raycast target at a screen point, from the latest UI pass.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => UiSystem.RaycastTop(screenPoint);

    /// <summary>Every raycast target at a screen point, topmost first, from the latest UI pass.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results) => UiSystem.RaycastAll(screenPoint, results);

    /// <summary>
    /// The centre, in screen pixels, of the topmost drawn UI element whose object is named <paramref name="name"/>
    /// (or lies under one so named); null when nothing on screen has that name. Scripts reach controls with it.
    /// </summary>
    public static Vector2? FindNamedCentre(string name)
    {
        var rt = UiSystem.FindTopmostNamed(name);
        if (rt is null) return null;
        var r = rt.screenRect;
        return r.position + r.size * 0.5f;
    }

    /// <summary>Selects a control (deselecting the one before), or clears the selection with null.</summary>
    public static void SetSelected(Selectable? selectable)
    {
        if (selectable is { IsDestroyed: true }) selectable = null;
        if (ReferenceEquals(selectable, _selected)) return;
        var old = _selected;
        _selected = selectable;
        if (old is { IsDestroyed: false }) Guard(old, static s => s.OnDeselect());
        if (selectable is not null) Guard(selectable, static s => s.OnSelect());
    }

    /// <summary>One frame of pointer processing: the UI pass, the hit test, then the events.</summary>
    internal static void Process()
    {
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        Graphic? hit;
        UiSystem.BeginPass();
        try
        {
            UiSystem.Update();
            hit = UiSystem.RaycastTop(position);
        }
        finally
        {
            // Handlers may reparent or resize anything: the pass's cached sizes end here.
            UiSystem.EndPass();
        }
        var d = _Pointer;
        d.delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLast = true;
        d.position = position;
        d.hovered = hit;
        var target = hit?.sceneObject;

        if (Input.GetMouseButtonDown(0)) Press(target, hit);
        if (Input.GetMouseButton(0)) Drag();
        if (Input.GetMouseButtonUp(0)) Release(target);

        var wheel = Input.mouseScrollDelta;
        if (wheel != 0 && target is not null)
        {
            d.scrollDelta = new Vector2(0, wheel);
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(target), static (h, e) => h.OnScroll(e));
        }
        else
        {
            d.scrollDelta = Vector2.Zero;
        }
    }

    /// <summary>Whether a control is held down: pressed on it and the pointer still over it.</summary>
    internal static bool IsPressing(SceneObject obj)
    {
        if (!Input.GetMouseButton(0) || !ReferenceEquals(_Pointer.pointerPress, obj)) return false;
        return _Pointer.hovered is { } h && h.transform.IsChildOf(obj.transform);
    }

    private static void Press(SceneObject? target, Graphic? hit)
    {
        var d = _Pointer;
        if (d.pointerPress is not null || d.pointerDrag is not null) EndPress(null);
        d.pressPosition = d.position;
        d.pressGraphic = hit;
        d.eligibleForClick = true;
        d.dragging = false;
        pressBeganOverUI = target is not null;

        var selectable = target is null ? null : FindSelectable(target);
        SetSelected(selectable);
        if (target is null) return;

        var down = FindHandler<IPointerDownHandler>(target);
        Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        d.pointerPress = down ?? FindHandler<IPointerClickHandler>(target);
        d.pointerDrag = FindHandler<IDragHandler>(target);
    }

    private static void Drag()
    {
        var d = _Pointer;
        if (d.pointerDrag is not { } dragObject) return;
        if (!d.dragging)
        {
            if (Vector2.Distance(d.position, d.pressPosition) < pixelDragThreshold) return;
            d.dragging = true;
            Execute<IBeginDragHandler>(dragObject, static (h, e) => h.OnBeginDrag(e));
            if (d.pointerPress is { } press && !ReferenceEquals(press, dragObject))
            {
                // The drag belongs to another object: the pressed control lets go and will not click.
                Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.delta != Vector2.Zero) Execute<IDragHandler>(dragObject, static (h, e) => h.OnDrag(e));
    }

    private static void Release(SceneObject? target) => EndPress(target);

    private static void EndPress(SceneObject? target)
    {
        var d = _Pointer;
        if (d.pointerPress is { } press)
        {
            Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
            var clickHandler = target is null ? null : FindHandler<IPointerClickHandler>(target);
            if (d.eligibleForClick && ReferenceEquals(clickHandler, press))
            {
                d.clickTime = Time.time;
                Execute<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (d.dragging && d.pointerDrag is { } drag) Execute<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
        d.pointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
        pressBeganOverUI = false;
    }

    /// <summary>The first object from <paramref name="start"/> up with an enabled component of type T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            var components = t.sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].isActiveAndEnabled) return t.sceneObject;
            }
        }
        return null;
    }

    private static Selectable? FindSelectable(SceneObject start)
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            var components = t.sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable s && s.isActiveAndEnabled) return s.IsInteractable() ? s : null;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on one object; a throwing handler is logged.</summary>
    private static void Execute<T>(SceneObject? obj, Action<T, PointerEventData> call) where T : class
    {
        if (obj is null || obj.IsDestroyed || !obj.activeInHierarchy) return;
        var components = obj.Components;
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].isActiveAndEnabled) continue;
            try
            {
                call(handler, _Pointer);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static void Guard(Selectable s, Action<Selectable> call)
    {
        try
        {
            call(s);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    [StaticReset]
    internal static void Reset()
    {
        _Pointer.Clear();
        _lastPosition = Vector2.Zero;
        _hasLast = false;
        _selected = null;
        pressBeganOverUI = false;
        pixelDragThreshold = 10;
    }
}
