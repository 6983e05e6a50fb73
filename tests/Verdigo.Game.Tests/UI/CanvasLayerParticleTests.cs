using Verdigo.Engine;
using Verdigo.Tests.Tutorial;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class CanvasLayerParticleTests
{
    [Fact]
    public void ParticleRenderersInAPlacedObject_TakeTheLayersSortingLayer_AndMoveUpByItsBand()
    {
        using var scene = new PointerScene();
        var panel = UiBuilder.Root("Effects");
        var sparks = RectTransform.Create("Sparks", panel.transform, default, default).sceneObject;
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.sortingOrder = 5;
        sparks.SetActive(false);
        // The scene's own panel took the first band of Modal: this one is the second, 300.
        CanvasManager.SetCanvasLayer(panel.transform, CanvasManager.Layer.Modal);
        Assert.Equal(SortingLayer.Modal, burst.sortingLayer);
        Assert.Equal(305, burst.sortingOrder);
    }
}
