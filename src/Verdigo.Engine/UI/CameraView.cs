namespace Verdigo.Engine;

/// <summary>
/// A UI element that shows what a camera of its own sees (for example a small 3D model in a list entry), drawn
/// over the element's rectangle in the UI's order. The camera should draw only its own layers, which the main
/// camera leaves out.
/// </summary>
public sealed class CameraView : Graphic
{
    public Camera? camera { get; set; }
}
