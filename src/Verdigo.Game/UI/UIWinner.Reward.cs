using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

// What a win paid, under the title: one chicklet per part of the level's reward, counting up as the panel rests.
public sealed partial class UIWinner
{
    /// <summary>Seconds the reward takes to count up, after the panel has slid in.</summary>
    public const float RewardCount = 0.8f;

    public MLDisplay _reward = null!;

    private void showReward(TabuloML? payout)
    {
        var shown = payout?.tokens is { Count: > 0 };
        _reward.sceneObject.SetActive(shown);
        if (!shown) return;
        _reward.display(payout);
        // Out of sight until it counts, once the title has arrived.
        _reward.GetComponent<CanvasGroup>()!.alpha = 0f;
    }

    /// <summary>Counts the reward up; called when the panel has arrived.</summary>
    private void countReward()
    {
        if (!_reward.sceneObject.activeSelf) return;
        _reward.GetComponent<CanvasGroup>()!.alpha = 1f;
        _reward.aToB(null, RewardCount, 1f);
    }

    private static void BuildReward(UIWinner panel, Transform root)
    {
        var strip = UiBuilder.Rect("Reward", root, new Vector2(0.5f), new Vector2(960, 150), new Vector2(0, 250));
        strip.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var row = strip.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 40;
        row.childAlignment = TextAnchor.MiddleCenter;
        panel._reward = strip.sceneObject.AddComponent<MLDisplay>();
        panel._reward._tokenTemplate = Helpers.ResourceLoad(MLRewardChicklet.Path);
    }
}
