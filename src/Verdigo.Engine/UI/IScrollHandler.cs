namespace Verdigo.Engine;

/// <summary>A UI component told when the mouse wheel turns over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
