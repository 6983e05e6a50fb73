namespace Verdigo.Engine;

/// <summary>An invisible element: it draws nothing but takes or blocks pointer presses over its rectangle.</summary>
public sealed class NonDrawingGraphic : Graphic
{
}
