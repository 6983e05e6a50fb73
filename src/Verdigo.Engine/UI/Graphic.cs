using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Base of every UI element that draws or takes pointer hits. A graphic is hit where its rectangle is,
/// when <see cref="raycastTarget"/> is on, its canvas tree has a <see cref="GraphicRaycaster"/> and no
/// <see cref="CanvasGroup"/> above it turns off <c>blocksRaycasts</c>.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The element's colour; the canvas groups' alpha multiplies into it when drawn.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>A multiplier a control puts on its graphic for its state (pressed, disabled).</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>The rectangle of the element's object (null when the object has a plain transform).</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas above or on this element, or null.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether a screen point (pixels from the bottom-left) hits this element's shape.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (rectTransform is not { } rt) return false;
        return rt.rect.Contains(rt.ScreenToLocalSynced(screenPoint));
    }
}
