using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Puts a prompt on the top-most layer. Until the layer canvases (CanvasManager) are in the scene, the prompt
/// becomes a top-most root canvas of its own, each one placed later drawing over the earlier ones.
/// </summary>
internal static class PromptLayer
{
    private const int FirstBand = 200;
    private const int BandStep = 100;
    private const float NarrowAspect = 0.5625f;

    private static int _Placed;

    public static void TopMost(Transform transform)
    {
        // CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.TopMost) takes over here with the layer canvases.
        var o = transform.sceneObject;
        var canvas = o.GetComponent<Canvas>() ?? o.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayer = SortingLayer.TopMost;
        canvas.sortingOrder = FirstBand + BandStep * _Placed++;
        var scaler = o.GetComponent<CanvasScaler>() ?? o.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = Screen.height > 0 && (float)Screen.width / Screen.height < NarrowAspect ? 0f : 1f;
        if (o.GetComponent<GraphicRaycaster>() is null) o.AddComponent<GraphicRaycaster>();
    }

    internal static void ResetStatics() => _Placed = 0;
}
