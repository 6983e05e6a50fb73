namespace Verdigo.Engine;

/// <summary>
/// Lets the pointer hit the graphics of the canvas it sits on, nested canvases included. A canvas tree
/// with no enabled raycaster on any of its canvases draws but takes no presses.
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
