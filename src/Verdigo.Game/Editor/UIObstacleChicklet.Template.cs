using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIObstacleChicklet
{
    /// <summary>The chicklet's size in reference units; the palette's layout places chicklets side by side.</summary>
    public static readonly Vector2 Size = new(200, 250);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>A light card: the model's picture above the kind's name; the whole card is the button.</summary>
    private static SceneObject Build()
    {
        var rt = new RectTransform();
        var root = new SceneObject("UIObstacleChicklet", rt);
        rt.sizeDelta = Size;
        var element = root.AddComponent<LayoutElement>();
        element.preferredWidth = Size.X;
        element.preferredHeight = Size.Y;
        UiBuilder.Card(rt, EditorKit.Card, raycastTarget: true);
        var chicklet = root.AddComponent<UIObstacleChicklet>();
        root.AddComponent<Button>().onClick.AddListener(chicklet.tapMe);
        var picture = UiBuilder.Rect("Picture", rt, new Vector2(0.5f, 1f), new Vector2(180, 180), new Vector2(0, -100));
        var view = picture.sceneObject.AddComponent<CameraView>();
        view.raycastTarget = false;
        chicklet._view = view;
        var caption = UiBuilder.Label(UiBuilder.Rect("Name", rt, new Vector2(0.5f, 0f), new Vector2(196, 60), new Vector2(0, 34)), "", 30, UiPalette.Ink, bold: true);
        chicklet._caption = caption;
        return root;
    }
}
