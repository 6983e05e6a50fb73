using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// The UI pass: runs the layout controllers, brings every rectangle into step and flattens the enabled
/// canvases into one list of graphics from back to front, with the alpha, hit and clip settings that the
/// canvas groups and masks above each one give it. The event system hit-tests that list from its end; the
/// renderer draws it from its start. Nothing here allocates once the lists have grown. A host that draws the UI
/// calls <see cref="BeginPass"/>, <see cref="Update"/>, reads <see cref="Items"/>, then <see cref="EndPass"/>.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> _Canvases = new();
    private static readonly List<LayoutController> _Controllers = new();
    private static readonly List<Batch> _Batches = new();
    private static readonly List<DrawItem> _Items = new();
    private static int _batchCount;
    private static int _sequence;

    /// <summary>Every drawn graphic of the last pass, back to front.</summary>
    public static IReadOnlyList<DrawItem> Items => _Items;

    internal static void Register(Canvas canvas)
    {
        if (!_Canvases.Contains(canvas)) _Canvases.Add(canvas);
    }

    internal static void Unregister(Canvas canvas) => _Canvases.Remove(canvas);

    internal static void Register(LayoutController controller)
    {
        if (!_Controllers.Contains(controller)) _Controllers.Add(controller);
    }

    internal static void Unregister(LayoutController controller) => _Controllers.Remove(controller);

    /// <summary>Layout, then the flattened draw list.</summary>
    public static void Update()
    {
        var open = RectTransform.inPass;
        if (!open) BeginPass();
        try
        {
            RunLayout();
            Build();
        }
        finally
        {
            if (!open) EndPass();
        }
    }

    /// <summary>Opens the pass: sizes are cached until <see cref="EndPass"/>, so no one may reparent meanwhile.</summary>
    public static void BeginPass() => RectTransform.inPass = true;

    public static void EndPass() => RectTransform.inPass = false;

    private static void RunLayout()
    {
        if (_Controllers.Count == 0) return;
        foreach (var c in _Controllers) c.depth = Depth(c.transform);
        // Deepest first for sizes (a fitter needs its children's sizes), shallowest first for placing
        // children (a group sets its children's sizes before they place their own).
        SortByDepth(descending: true);
        for (var i = 0; i < _Controllers.Count; i++)
        {
            var c = _Controllers[i];
            if (c.isActiveAndEnabled) Guard(c, static x => x.SetSizes());
        }
        SortByDepth(descending: false);
        for (var i = 0; i < _Controllers.Count; i++)
        {
            var c = _Controllers[i];
            if (c.isActiveAndEnabled) Guard(c, static x => x.PlaceChildren());
        }
    }

    private static void Guard(LayoutController c, Action<LayoutController> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    private static void SortByDepth(bool descending)
    {
        // Insertion sort: stable, in place, and the list is nearly sorted from the last frame.
        for (var i = 1; i < _Controllers.Count; i++)
        {
            var x = _Controllers[i];
            var j = i - 1;
            while (j >= 0 && (descending ? _Controllers[j].depth < x.depth : _Controllers[j].depth > x.depth))
            {
                _Controllers[j + 1] = _Controllers[j];
                j--;
            }
            _Controllers[j + 1] = x;
        }
    }

    private static void Build()
    {
        _batchCount = 0;
        _sequence = 0;
        for (var i = 0; i < _Canvases.Count; i++)
        {
            var canvas = _Canvases[i];
            if (!canvas.isActiveAndEnabled || canvas.transform is not RectTransform rt || !canvas.isRootCanvas) continue;
            var state = new State(1f, true, false, false, default);
            Visit(rt, NewBatch(canvas), state, canvas);
        }

        // Back to front: layer, then order, then hierarchy order.
        for (var i = 1; i < _batchCount; i++)
        {
            var x = _Batches[i];
            var j = i - 1;
            while (j >= 0 && Compare(_Batches[j], x) > 0)
            {
                _Batches[j + 1] = _Batches[j];
                j--;
            }
            _Batches[j + 1] = x;
        }
        _Items.Clear();
        for (var i = 0; i < _batchCount; i++) _Items.AddRange(_Batches[i].items);
    }

    private static int Compare(Batch a, Batch b)
    {
        if (a.layer != b.layer) return a.layer.CompareTo(b.layer);
        if (a.order != b.order) return a.order.CompareTo(b.order);
        return a.sequence.CompareTo(b.sequence);
    }

    private static Batch NewBatch(Canvas canvas)
    {
        if (_batchCount == _Batches.Count) _Batches.Add(new Batch());
        var b = _Batches[_batchCount++];
        b.layer = (int)canvas.sortingLayer;
        b.order = canvas.sortingOrder;
        b.sequence = _sequence++;
        b.items.Clear();
        return b;
    }

    private static void Visit(Transform t, Batch batch, State state, Canvas? batchCanvas)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy || obj.IsDestroyed) return;
        var rt = t as RectTransform;
        rt?.Sync();
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    state = g.ignoreParentGroups
                        ? state with { alpha = g.alpha, blocks = g.blocksRaycasts }
                        : state with { alpha = state.alpha * g.alpha, blocks = state.blocks && g.blocksRaycasts };
                    break;
                case Canvas canvas when canvas != batchCanvas:
                    if (canvas.overrideSorting) batch = NewBatch(canvas);
                    break;
                case GraphicRaycaster:
                    state = state with { raycaster = true };
                    break;
                case RectMask2D when rt is not null:
                    var r = rt.screenRectSynced;
                    state = state with { clip = state.clipped ? Rect.Intersect(state.clip, r) : r, clipped = true };
                    break;
            }
        }
        // A turned-off canvas hides its tree.
        if (rt?.ownCanvas is { IsDestroyed: false, enabled: false }) return;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsDestroyed: false, enabled: true } g)
                batch.items.Add(new DrawItem(g, state.alpha, state.blocks && state.raycaster, state.clipped, state.clip));
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], batch, state, null);
    }

    /// <summary>The topmost hit graphic at a screen point, or null.</summary>
    internal static Graphic? RaycastTop(Vector2 point)
    {
        var open = RectTransform.inPass;
        if (!open) BeginPass();
        try
        {
            return Top(point);
        }
        finally
        {
            if (!open) EndPass();
        }
    }

    private static Graphic? Top(Vector2 point)
    {
        for (var i = _Items.Count - 1; i >= 0; i--)
        {
            if (Hits(_Items[i], point)) return _Items[i].graphic;
        }
        return null;
    }

    /// <summary>
    /// The topmost drawn UI element whose object, or an object above it, is named <paramref name="name"/>: the
    /// named rectangle of the frontmost graphic in or under it. Runs a UI pass first, so it sees the UI as it is now.
    /// </summary>
    internal static RectTransform? FindTopmostNamed(string name)
    {
        var open = RectTransform.inPass;
        if (!open) BeginPass();
        try
        {
            Update();
            for (var i = _Items.Count - 1; i >= 0; i--)
            {
                for (var t = _Items[i].graphic.transform; t is not null; t = t.parent)
                {
                    if (t.sceneObject.name == name && t is RectTransform rt) return rt;
                }
            }
            return null;
        }
        finally
        {
            if (!open) EndPass();
        }
    }

    /// <summary>Every hit graphic at a screen point, topmost first.</summary>
    internal static void RaycastAll(Vector2 point, List<Graphic> into)
    {
        var open = RectTransform.inPass;
        if (!open) BeginPass();
        try
        {
            All(point, into);
        }
        finally
        {
            if (!open) EndPass();
        }
    }

    private static void All(Vector2 point, List<Graphic> into)
    {
        for (var i = _Items.Count - 1; i >= 0; i--)
        {
            if (Hits(_Items[i], point)) into.Add(_Items[i].graphic);
        }
    }

    private static bool Hits(in DrawItem item, Vector2 point)
    {
        var g = item.graphic;
        if (!item.raycastable || !g.raycastTarget || g.IsDestroyed) return false;
        if (item.clipped && !item.clip.Contains(point)) return false;
        return g.Raycast(point);
    }

    [StaticReset]
    internal static void Reset()
    {
        _Canvases.Clear();
        _Controllers.Clear();
        _Items.Clear();
        _Batches.Clear();
        _batchCount = 0;
        _sequence = 0;
    }

    private readonly record struct State(float alpha, bool blocks, bool raycaster, bool clipped, Rect clip);

    private sealed class Batch
    {
        public readonly List<DrawItem> items = new();
        public int layer;
        public int order;
        public int sequence;
    }
}
