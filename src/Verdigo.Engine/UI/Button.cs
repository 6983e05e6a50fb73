namespace Verdigo.Engine;

/// <summary>
/// A control that calls its <see cref="onClick"/> listeners when pressed and released over it while
/// interactable. It needs a raycast target on its object or below it to be hit.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
