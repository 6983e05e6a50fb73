using Verdigo.Engine;

namespace Verdigo;

/// <summary>After a hit: continue from where the swing stopped (after a rewarded advert) or restart the level.</summary>
public sealed partial class UICollision : MonoStateMachine
{
    public const string Path = "ui/UICollision";
    public const int InterstitialPlacement = 1;
    public const int RewardedPlacement = 2;
    public const float DimAlpha = 0.7f;
    public const float DimDuration = 0.5f;

    /// <summary>The "no video" notice fades in and out again over this long each.</summary>
    public const float FlashFade = 0.5f;

    private Action? _callbackContinue;
    private Action? _callbackRestart;
    public Button _restartButton = null!;
    public SceneObject _continueButton = null!;
    public Image _adNotAllowed = null!;
    public Image _progress = null!;
    public Image _dim = null!;

    /// <summary>Where the restart button sits when it is alone on the panel.</summary>
    internal System.Numerics.Vector2 _restartAlonePosition;
    internal RectTransform? _card;
    internal System.Numerics.Vector2 _cardAloneSize;
    internal System.Numerics.Vector2 _cardAlonePosition;

    private Sequence? _flash;

    public static UICollision? Make(Action callbackContinue, Action callbackRestart) =>
        Helpers.Create(Path)?.GetComponent<UICollision>()?.make(callbackContinue, callbackRestart);

    public UICollision make(Action callbackContinue, Action callbackRestart)
    {
        _dim.color = new Color(0, 0, 0, 0);
        Tweens.To(dimAlpha, setDimAlpha, DimAlpha, DimDuration).SetTarget(_dim);
        _callbackContinue = callbackContinue;
        _callbackRestart = callbackRestart;
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        var offerContinue = MainManager.storedLevel >= Settings.EnabledContinueButtonAtLevel;
        _continueButton.SetActive(offerContinue);
        if (!offerContinue && _restartButton.transform is RectTransform rt) rt.anchoredPosition = _restartAlonePosition;
        if (!offerContinue && _card is not null)
        {
            _card.sizeDelta = _cardAloneSize;
            _card.anchoredPosition = _cardAlonePosition;
        }
        return this;
    }

    /// <summary>Restarts, after an interstitial from its level on.</summary>
    public void tapRestart()
    {
        if (MainManager.storedLevel < Settings.StartAdsAtLevel) restart();
        else AdPlayer.Play(InterstitialPlacement, afterInterstitial);
    }

    /// <summary>Continues after a watched rewarded advert; without one the panel says so and stays open.</summary>
    public void tapContinue()
    {
        if (AdPlayer.IsAvailable(RewardedPlacement)) AdPlayer.Play(RewardedPlacement, afterRewarded);
        else flashAdNotAllowed();
    }

    /// <summary>A watched advert continues (and holds interstitials off for a while); a skipped or failed one changes nothing.</summary>
    private void afterRewarded(bool finished)
    {
        if (!finished || !this.Exists()) return;
        AdPlayer.CoolDown(InterstitialPlacement, Settings.RewardedInterCooldown);
        continueLevel();
    }

    private void afterInterstitial(bool result)
    {
        if (this.Exists()) restart();
    }

    internal void continueLevel()
    {
        _callbackContinue?.Invoke();
        SceneObject.Destroy(sceneObject);
    }

    private void restart()
    {
        _callbackRestart?.Invoke();
        SceneObject.Destroy(sceneObject);
    }

    private void flashAdNotAllowed()
    {
        _flash?.Kill();
        var group = _adNotAllowed.GetComponent<CanvasGroup>()!;
        _flash = Tweens.Sequence()
            .Append(Tweens.To(() => group.alpha, a => group.alpha = a, 1f, FlashFade))
            .Append(Tweens.To(() => group.alpha, a => group.alpha = a, 0f, FlashFade))
            .SetTarget(group);
    }

    private float dimAlpha() => _dim.color.a;

    private void setDimAlpha(float a) => _dim.color = _dim.color.WithAlpha(a);
}
