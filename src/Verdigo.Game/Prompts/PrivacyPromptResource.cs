using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>The resource "PrivacyPrompt": a card with the terms, links to both pages and an accept button.</summary>
internal static class PrivacyPromptResource
{
    public static SceneObject Build()
    {
        var root = PromptWidgets.Root(PrivacyPrompt.ResourcePath);
        var prompt = root.AddComponent<PrivacyPrompt>();
        var card = PromptWidgets.Card(root.transform, new Vector2(920, 1120), 220);
        var top = new Vector2(0.5f, 1f);
        PromptWidgets.Text(card, "Title", Localization.Get("privacy_prompt_title"), 76, Color.white, top, new Vector2(840, 220), new Vector2(0, -110), bold: true);
        PromptWidgets.Text(card, "Body", Localization.Get("privacy_prompt_body"), 46, UiPalette.Ink, top, new Vector2(800, 420), new Vector2(0, -470),
            TextAnchor.MiddleCenter);

        var policy = PromptWidgets.Button(card, "tapPrivacyPolicy", Localization.Get("privacy_policy"), UiPalette.Soft, UiPalette.Link,
            top, new Vector2(390, 120), new Vector2(-205, -760), 42);
        policy.onClick.AddListener(prompt.tapPrivacyPolicy);
        var terms = PromptWidgets.Button(card, "tapTermsOfService", Localization.Get("privacy_terms"), UiPalette.Soft, UiPalette.Link,
            top, new Vector2(390, 120), new Vector2(205, -760), 42);
        terms.onClick.AddListener(prompt.tapTermsOfService);

        var accept = PromptWidgets.Button(card, "tapAccept", Localization.Get("privacy_accept"), UiPalette.Orange, Color.white,
            new Vector2(0.5f, 0f), new Vector2(800, 160), new Vector2(0, 130), 64);
        accept.onClick.AddListener(prompt.tapAccept);
        return root;
    }
}
