namespace Verdigo.Engine;

/// <summary>
/// Clips the elements below it to its rectangle's screen bounds, for drawing and for hits alike
/// (the viewport of a scroll view).
/// </summary>
public sealed class RectMask2D : Component
{
}
