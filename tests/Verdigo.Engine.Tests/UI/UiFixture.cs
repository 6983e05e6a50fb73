using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

/// <summary>A fresh engine with a 1080 × 1920 screen, and builders for small UI trees.</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture()
    {
        StaticState.ResetAll();
        Screen.width = 1080;
        Screen.height = 1920;
    }

    public void Dispose()
    {
        StaticState.ResetAll();
    }

    /// <summary>A root canvas with a scaler and a raycaster.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", SortingLayer layer = SortingLayer.Default, int order = 0, float match = 0)
    {
        var o = new SceneObject(name, new RectTransform());
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingLayer = layer;
        canvas.sortingOrder = order;
        o.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child rectangle with anchors at a point, a size and an anchored position.</summary>
    protected static RectTransform MakeRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        RectTransform.Create(name, parent, anchor, size, position);

    /// <summary>A rectangle that covers its parent, with an image.</summary>
    protected static Image MakePanel(string name, Transform parent)
    {
        var rt = MakeRect(name, parent, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt.sceneObject.AddComponent<Image>();
    }

    protected static Image MakeImage(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        MakeRect(name, parent, anchor, size, position).sceneObject.AddComponent<Image>();

    protected static void Frame() => Runtime.Frame(1 / 60.0);

    /// <summary>Runs a frame with the pointer at a screen point, held or not.</summary>
    protected static void Pointer(bool down, float x, float y)
    {
        Input.SetPointer(down, new Vector2(x, y));
        Frame();
    }

    /// <summary>Press and release at one point, a frame each.</summary>
    protected static void Tap(float x, float y)
    {
        Pointer(true, x, y);
        Pointer(false, x, y);
    }
}
