namespace Verdigo.Engine;

/// <summary>A UI component told when the pointer is pressed over the object or a child.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
