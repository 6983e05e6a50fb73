namespace Verdigo.Engine;

/// <summary>
/// Base of the components that size or place rectangles in the UI pass, before hits and drawing:
/// first <see cref="SetSizes"/> of all, deepest first, then <see cref="PlaceChildren"/> of all, shallowest first.
/// </summary>
public abstract class LayoutController : Component
{
    internal int depth;

    /// <summary>The rectangle of the controller's object.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Sets this object's own size from its content.</summary>
    protected internal virtual void SetSizes()
    {
    }

    /// <summary>Sizes and places the children.</summary>
    protected internal virtual void PlaceChildren()
    {
    }

    protected override void OnEnable() => UiSystem.Register(this);

    protected override void OnDisable() => UiSystem.Unregister(this);
}
