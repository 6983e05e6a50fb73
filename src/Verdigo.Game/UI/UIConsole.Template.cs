using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIConsole
{
    private static readonly Color _Panel = new(0.03f, 0.04f, 0.08f, 0.78f);
    private static readonly Color _Ink = new(0.86f, 0.95f, 0.88f);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>
    /// A dark pane over the upper part of the safe area with the log in small light text, clipped at its edge.
    /// It takes no presses, so the game goes on under it.
    /// </summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root(Path);
        var safe = UiBuilder.Stretch("SafeArea", root.transform);
        safe.sceneObject.AddComponent<SafeAreaFitter>();
        var pane = RectTransform.Create("Pane", safe, new Vector2(0, 0.45f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        UiBuilder.Image(pane, _Panel);
        pane.sceneObject.AddComponent<RectMask2D>();
        var text = RectTransform.Create("Text", pane, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-48, -36), Vector2.Zero);
        var console = root.AddComponent<UIConsole>();
        console._text = UiBuilder.Label(text, "", 30, _Ink, TextAnchor.UpperLeft);
        console._text.richText = false;
        return root;
    }
}
