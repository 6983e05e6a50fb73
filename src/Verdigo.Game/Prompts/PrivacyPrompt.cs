using Verdigo.Engine;

namespace Verdigo;

/// <summary>Asks a new player in the prompt region to accept the terms; there is no way to decline.</summary>
public sealed class PrivacyPrompt : Component
{
    public const string ResourcePath = "PrivacyPrompt";

    private Action? _callback;

    /// <summary>Shows the prompt; <paramref name="callback"/> runs once the player has accepted.</summary>
    public static PrivacyPrompt? Make(Action? callback)
    {
        var prompt = Helpers.Create(ResourcePath)?.GetComponent<PrivacyPrompt>();
        if (prompt is not null) prompt._callback = callback;
        return prompt;
    }

    protected override void Awake()
    {
        BigData.LogEvent("PrivacyPromptOpen", null);
        Game.Singleton!.WaitOneFrame(() =>
        {
            if (this.Exists()) CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.TopMost);
        });
    }

    public void tapAccept()
    {
        BigData.LogEvent("PrivacyPromptAccept", null);
        SceneObject.Destroy(sceneObject);
        PrivacyPanel.AcceptTerms();
        _callback?.Invoke();
    }

    public void tapPrivacyPolicy()
    {
        BigData.LogEvent("PrivacyPromptPP", null);
        PrivacyPanel.OpenWebPage(PrivacyPanel.PrivacyPolicyPath);
    }

    public void tapTermsOfService()
    {
        BigData.LogEvent("PrivacyPromptTOS", null);
        PrivacyPanel.OpenWebPage(PrivacyPanel.TermsOfServicePath);
    }
}
