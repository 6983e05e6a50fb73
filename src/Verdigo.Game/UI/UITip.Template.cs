using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UITip
{
    public const string BadgeTexture = "ui/tutorial/disc";

    private const string CardName = "Card";

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>A white card in the upper screen with an orange "!" badge on its top edge and the tip in bold ink.</summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UITip");
        root.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var panel = root.AddComponent<UITip>();

        var card = UiBuilder.Rect(CardName, root.transform, new Vector2(0.5f), new Vector2(920, 340), new Vector2(0, 430));
        UiBuilder.Card(card, UiPalette.White);
        var text = UiBuilder.Rect("Text", card, new Vector2(0.5f), new Vector2(820, 250), new Vector2(0, 0));
        panel._tip = UiBuilder.Label(text, "", 80, UiPalette.Ink, bold: true);
        panel._tip.wordWrap = true;
        panel._typing = text.sceneObject.AddComponent<Teletype>();

        var badge = UiBuilder.Rect("Badge", card, new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -6));
        UiBuilder.Image(badge, UiPalette.Orange, BadgeTexture);
        UiBuilder.Label(UiBuilder.Rect("Mark", badge, new Vector2(0.5f), new Vector2(120, 120), new Vector2(0, 4)), "!", 84, UiPalette.White, bold: true);
        return root;
    }
}
