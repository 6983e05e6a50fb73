using Verdigo.Engine;

namespace Verdigo;

/// <summary>A small overlay for looking at adverts during development; it puts itself on the top-most layer.</summary>
public sealed class AdDebugger : Component
{
    protected override void Awake() => CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.TopMost);

    public void tap()
    {
    }
}
