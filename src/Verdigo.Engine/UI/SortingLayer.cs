namespace Verdigo.Engine;

/// <summary>
/// The sorting layers of canvases, from back to front. A canvas on a later layer draws over, and is hit
/// before, every canvas on an earlier one; within a layer the sorting order decides.
/// </summary>
public enum SortingLayer
{
    Default,
    BottomMost,
    UI,
    Modal,
    TopMost,
}
