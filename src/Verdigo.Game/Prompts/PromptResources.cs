using Verdigo.Engine;

namespace Verdigo;

/// <summary>Registers the prompts' resources with the engine.</summary>
public static class PromptResources
{
    public static void Register()
    {
        Resources.RegisterTemplate(PrivacyPrompt.ResourcePath, PrivacyPromptResource.Build);
        Resources.RegisterTemplate(PrivacyPanel.ResourcePath, PrivacyPanelResource.Build);
        Resources.RegisterTemplate(RatingsPanel.ResourcePath, RatingsPanelResource.Build);
    }
}
