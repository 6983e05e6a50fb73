namespace Verdigo.Engine;

/// <summary>A UI component told when the pointer is pressed and released over the object, without a drag in between taken by another object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
