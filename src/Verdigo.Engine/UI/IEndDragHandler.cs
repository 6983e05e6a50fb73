namespace Verdigo.Engine;

/// <summary>A UI component told when the pointer of a drag that began on the object is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
