namespace Verdigo.Engine;

/// <summary>
/// The root of a tree of UI elements, on an object with a <see cref="RectTransform"/>. A root canvas (one
/// with no canvas above it) covers the screen and is scaled by its <see cref="CanvasScaler"/>. A nested
/// canvas draws inline with its parent's elements unless <see cref="overrideSorting"/> gives it a place of
/// its own among the canvases. Canvases draw and are hit-tested in order of <see cref="sortingLayer"/>, then
/// <see cref="sortingOrder"/>, then their order in the hierarchy (later over earlier). Turning a canvas off
/// hides its whole tree, nested canvases included.
/// </summary>
public sealed class Canvas : Component
{
    private SortingLayer _sortingLayer;

    /// <summary>The rectangle of the canvas's object.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    public SortingLayer sortingLayer
    {
        get => _sortingLayer;
        set => _sortingLayer = value;
    }

    /// <summary>The sorting layer by name ("BottomMost", "UI", "Modal", "TopMost"); an unknown name means Default.</summary>
    public string sortingLayerName
    {
        get => _sortingLayer.ToString();
        set
        {
            if (Enum.TryParse<SortingLayer>(value, false, out var layer) && Enum.IsDefined(layer)) _sortingLayer = layer;
            else
            {
                Log.Warning("Unknown sorting layer \"" + value + "\"; using Default.");
                _sortingLayer = SortingLayer.Default;
            }
        }
    }

    /// <summary>Order within the sorting layer: higher draws over lower.</summary>
    public int sortingOrder { get; set; }

    /// <summary>For a nested canvas: sort by its own layer and order rather than inline with its parent.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => parentCanvas is null;

    /// <summary>The nearest canvas above this one, or null for a root.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t is RectTransform r && r.ownCanvas is { IsDestroyed: false } c) return c;
            }
            return null;
        }
    }

    /// <summary>The topmost canvas of this canvas's tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Screen pixels per reference unit: the root canvas's scaler factor, 1 without a scaler.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            var scaler = root.sceneObject.GetComponent<CanvasScaler>();
            return scaler is { enabled: true } ? scaler.scaleFactor : 1f;
        }
    }

    /// <summary>Brings the layout of every canvas up to date now (layout groups, fitters, rectangles).</summary>
    public static void ForceUpdateCanvases() => UiSystem.Update();

    protected override void Awake()
    {
        if (transform is not RectTransform rt)
        {
            Log.Error("A canvas needs a RectTransform: create " + name + " with new SceneObject(name, new RectTransform()).");
            return;
        }
        rt.ownCanvas = this;
    }

    protected override void OnEnable() => UiSystem.Register(this);

    protected override void OnDisable() => UiSystem.Unregister(this);

    protected override void OnDestroy()
    {
        UiSystem.Unregister(this);
        if (transform is RectTransform rt && rt.ownCanvas == this) rt.ownCanvas = null;
    }
}
