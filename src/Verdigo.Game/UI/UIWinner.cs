using Verdigo.Engine;

namespace Verdigo;

/// <summary>Shows the level just completed for a moment, then hands control back (after the rating prompt and an interstitial, when due).</summary>
public sealed partial class UIWinner : MonoStateMachine
{
    public const string Path = "ui/UIWinner";

    /// <summary>Seconds the panel rests on screen between its slide-in and slide-out.</summary>
    public const float ShowTime = 1f;

    public const int InterstitialPlacement = 1;

    public Label _levelText = null!;
    public Label _insText = null!;
    /// <summary>The band behind the labels, which slides with them.</summary>
    public RectTransform _band = null!;
    public TextTween _levelNumber = null!;
    private Action? _callback;

    public static UIWinner? Make(Action callback, TabuloML? payout = null) => Helpers.Create(Path)?.GetComponent<UIWinner>()?.make(callback, payout);

    /// <summary>The stored level has already been raised: the level just completed is one below it.</summary>
    /// <param name="payout">what the win paid, shown under the title; none shows nothing.</param>
    public UIWinner make(Action callback, TabuloML? payout = null)
    {
        _callback = callback;
        LevelNumber.Attach(_levelText).setValue(MainManager.storedLevel - 1, TextTween.AnimationMode.Never);
        _insText.text = Localization.Get("winner_instruction");
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        showReward(payout);
        burstStars();
        toState<StateEnter>();
        return this;
    }

    /// <summary>After the slide-out: the rating prompt, then the interstitial from its level on, then back to the flow.</summary>
    private void afterSlide()
    {
        RatingsPanel.Prompt(afterRating);
    }

    private void afterRating()
    {
        if (MainManager.storedLevel < Settings.StartAdsAtLevel) close();
        else AdPlayer.Play(InterstitialPlacement, afterAdvert);
    }

    /// <summary>Whatever the advert's result, the flow goes on.</summary>
    private void afterAdvert(bool result) => close();

    private void close()
    {
        _callback?.Invoke();
        SceneObject.Destroy(sceneObject);
    }
}
