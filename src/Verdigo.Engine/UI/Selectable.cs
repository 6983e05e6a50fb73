namespace Verdigo.Engine;

/// <summary>
/// Base of the controls the pointer works (buttons, input fields). It tints its
/// <see cref="targetGraphic"/> for its state: <see cref="pressedColor"/> while held down with the pointer
/// over it, <see cref="disabledColor"/> while not interactable (itself or through a <see cref="CanvasGroup"/>).
/// </summary>
public abstract class Selectable : Component
{
    /// <summary>Whether the control reacts; a canvas group above can also turn it off.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic { get; set; }

    public Color normalColor { get; set; } = Color.white;

    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer holds the control down and stays over it.</summary>
    public bool isPressed => interactable && EventSystem.IsPressing(sceneObject);

    /// <summary>Interactable itself and not turned off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var components = t.sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { enabled: true } g) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (targetGraphic is not { } g) return;
        g.tint = !IsInteractable() ? disabledColor : EventSystem.IsPressing(sceneObject) ? pressedColor : normalColor;
    }

    protected override void OnDisable()
    {
        if (targetGraphic is { } g) g.tint = Color.white;
        if (ReferenceEquals(EventSystem.currentSelected, this)) EventSystem.SetSelected(null);
    }

    /// <summary>Called when the control becomes the selected one.</summary>
    protected internal virtual void OnSelect()
    {
    }

    /// <summary>Called when another control, or nothing, becomes selected.</summary>
    protected internal virtual void OnDeselect()
    {
    }
}
