using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

/// <summary>
/// The host, the layered canvas with a panel of two buttons, the UI camera, a camera looking down on a box at
/// the origin, and the pointer art: what the pointer steps need of the game scene.
/// </summary>
internal sealed class PointerScene : IDisposable
{
    public PointerScene()
    {
        host = GameScene.Headless(new HeadlessOptions { BuildScene = Build });
        host.Frame();
    }

    public HeadlessHost host { get; }

    public static Camera Main => Scene.Find("Main Camera")!.GetComponent<Camera>()!;

    public Button Button(string name) => Scene.Find(name)!.GetComponent<Button>()!;

    /// <summary>A short press and release at a screen pixel (from the bottom-left).</summary>
    public void TapPixel(Vector2 p)
    {
        host.Press(p.X / Screen.width, 1f - p.Y / Screen.height);
        host.Frame();
        host.Release();
        host.Frame();
    }

    public void TapOn(Component ui)
    {
        var r = ((RectTransform)ui.transform).screenRect;
        TapPixel(r.position + r.size / 2f);
    }

    /// <summary>Where the main camera shows a world point.</summary>
    public static Vector2 OnScreen(Vector3 world)
    {
        var s = Main.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose() => host.Dispose();

    private static void Build()
    {
        PointerResources.Register();
        new SceneObject("Game").AddComponent<Game>();
        var canvas = new SceneObject(CanvasManager.RootCanvasName, new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        canvas.AddComponent<CanvasManager>();
        var ui = new SceneObject(CameraFinder.UIName);
        ui.AddComponent<Camera>();
        ui.AddComponent<ScreenSpaceCamera>();

        var camera = new SceneObject("Main Camera");
        camera.transform.position = new Vector3(0, 10, -10);
        camera.transform.localEulerAngles = new Vector3(45, 0, 0);
        camera.AddComponent<Camera>();

        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>();
        // Two colliders of one target on the same line of sight.
        var tall = new SceneObject("Tall");
        var part = new SceneObject("Part");
        part.transform.SetParent(tall.transform, false);
        part.AddComponent<BoxCollider>();
        tall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        tall.transform.position = new Vector3(4, 0, 0);

        var panel = UiBuilder.Root("Panel");
        PanelKit.Button("Save", panel.transform, new Vector2(0, -500), UiPalette.Green, "Save");
        PanelKit.Button("Other", panel.transform, new Vector2(0, 500), UiPalette.Orange, "Other");
        CanvasManager.SetCanvasLayer(panel.transform, CanvasManager.Layer.Modal);
    }
}
