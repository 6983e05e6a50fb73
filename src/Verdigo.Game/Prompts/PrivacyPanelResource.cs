using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>The resource "PrivacyPanel": the two consent switches, links to both pages, the user id and a close button.</summary>
internal static class PrivacyPanelResource
{
    private const float CardWidth = 920;

    public static SceneObject Build()
    {
        var root = PromptWidgets.Root(PrivacyPanel.ResourcePath);
        var panel = root.AddComponent<PrivacyPanel>();
        var card = PromptWidgets.Card(root.transform, new Vector2(CardWidth, 1320), 200);
        var top = new Vector2(0.5f, 1f);
        PromptWidgets.Text(card, "Title", Localization.Get("privacy_panel_title"), 76, Color.white, top, new Vector2(600, 200), new Vector2(0, -100), bold: true);
        var x = PromptWidgets.Button(card, "tapClose", "×", UiPalette.Teal, Color.white, Vector2.One, new Vector2(140, 140), new Vector2(-90, -100), 96, bold: false);
        x.onClick.AddListener(panel.tapClose);

        var (adsCheck, adsEx) = Switch(card, "Advertising", "tapAdvertising", Localization.Get("privacy_advertising"), -330, panel.tapAdvertising);
        var (notifCheck, notifEx) = Switch(card, "Notifications", "tapNotifs", Localization.Get("privacy_notifications"), -520, panel.tapNotifs);

        var policy = PromptWidgets.Button(card, "tapPrivacyPolicy", Localization.Get("privacy_policy"), UiPalette.Soft, UiPalette.Link,
            top, new Vector2(800, 120), new Vector2(0, -700), 46);
        policy.onClick.AddListener(panel.tapPrivacyPolicy);
        var terms = PromptWidgets.Button(card, "tapTermsOfService", Localization.Get("privacy_terms"), UiPalette.Soft, UiPalette.Link,
            top, new Vector2(800, 120), new Vector2(0, -840), 46);
        terms.onClick.AddListener(panel.tapTermsOfService);

        var uid = PromptWidgets.Text(card, "UID", "", 34, UiPalette.Muted, top, new Vector2(840, 80), new Vector2(0, -960));
        var close = PromptWidgets.Button(card, "tapClose", Localization.Get("close"), UiPalette.Teal, Color.white,
            new Vector2(0.5f, 0f), new Vector2(800, 150), new Vector2(0, 125), 60);
        close.onClick.AddListener(panel.tapClose);

        panel.bind(adsCheck, adsEx, notifCheck, notifEx, uid);
        return root;
    }

    /// <summary>A row with a caption on the left and a switch on the right showing a tick or a cross.</summary>
    private static (SceneObject check, SceneObject ex) Switch(RectTransform card, string name, string operation, string caption, float y, Action tap)
    {
        var row = UiBuilder.Rect(name, card, new Vector2(0.5f, 1f), new Vector2(800, 160), new Vector2(0, y));
        UiBuilder.Image(row, UiPalette.Soft, look: ImageLook.Rounded);
        PromptWidgets.Text(row, "Caption", caption, 52, UiPalette.Ink, new Vector2(0f, 0.5f), new Vector2(560, 160), new Vector2(320, 0),
            TextAnchor.MiddleLeft);
        var button = UiBuilder.Rect(operation, row, new Vector2(1f, 0.5f), new Vector2(130, 130), new Vector2(-85, 0));
        UiBuilder.Image(button, Color.clear, raycastTarget: true);
        button.sceneObject.AddComponent<Button>().onClick.AddListener(() => tap());
        var check = PromptWidgets.Badge(button, "Check", PromptWidgets.Tick, UiPalette.Green, 120);
        var ex = PromptWidgets.Badge(button, "Ex", PromptWidgets.Cross, UiPalette.Red, 120);
        return (check, ex);
    }
}
