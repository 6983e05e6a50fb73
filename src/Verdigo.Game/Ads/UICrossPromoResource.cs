using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The resource "ui/UICrossPromo": a card with a title, the video area, the game's name and a play button. Its
/// caller places it in a canvas. The hidden container keeps the loading video invisible but active, so that
/// it goes on preparing.
/// </summary>
internal static class UICrossPromoResource
{
    public const string PlayKey = "cross_promo_play";

    public static SceneObject Build()
    {
        var rt = new RectTransform { sizeDelta = new Vector2(960, 900) };
        var root = new SceneObject("UICrossPromo", rt);
        UiBuilder.Card(rt, UiPalette.Paper, raycastTarget: true);
        var top = new Vector2(0.5f, 1f);
        PromptWidgets.Text(rt, "Title", Localization.Get("cross_promo_title"), 60, UiPalette.Ink, top, new Vector2(900, 110), new Vector2(0, -75), bold: true);

        var container = UiBuilder.Rect("Container", rt, top, new Vector2(880, 495), new Vector2(0, -390));
        UiBuilder.Image(container, UiPalette.Soft, look: ImageLook.Rounded);
        var hidden = UiBuilder.Rect("HiddenContainer", rt, top, new Vector2(880, 495), new Vector2(0, -390));
        var group = hidden.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var video = UiBuilder.Rect("Video", hidden, new Vector2(0.5f), new Vector2(880, 495), Vector2.Zero);
        var player = video.sceneObject.AddComponent<VideoPlayer>();

        var name = PromptWidgets.Text(rt, "GameName", "", 52, UiPalette.Ink, new Vector2(0.5f, 0f), new Vector2(900, 90), new Vector2(0, 225));
        var promo = root.AddComponent<UICrossPromo>();
        var play = PromptWidgets.Button(rt, "tapPlay", Localization.Get(PlayKey), UiPalette.Orange, Color.white,
            new Vector2(0.5f, 0f), new Vector2(600, 130), new Vector2(0, 100), 56);
        play.onClick.AddListener(promo.tapPlay);
        promo.bind(player, name, container, hidden);
        return root;
    }
}
