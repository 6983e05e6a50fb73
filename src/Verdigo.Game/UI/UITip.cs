using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>A tip card near the top of the screen; it takes no presses and stays until it is destroyed.</summary>
public sealed partial class UITip : MonoStateMachine
{
    public const string Path = "ui/UITip";

    private const float PopTime = 0.35f;
    private const float PopFrom = 0.6f;
    private const float MinTextSize = 48f;
    private const float ShrinkStep = 4f;

    /// <summary>Characters a second the tip types out at.</summary>
    public const float TypingRate = 50f;

    public Label _tip = null!;
    public Teletype _typing = null!;

    public static UITip? Make(string tip) => Helpers.Create(Path)?.GetComponent<UITip>()?.make(tip);

    public UITip make(string tip)
    {
        var text = Translate(tip);
        // Sized on the whole text, so that typing it out never changes the layout.
        _tip.text = text;
        ShrinkToFit(_tip, MinTextSize);
        _typing.charactersPerSecond = TypingRate;
        _typing.play(text);
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        var card = transform.Find(CardName)!;
        card.localScale = new Vector3(PopFrom);
        card.DOScale(1f, PopTime).SetEase(Ease.OutBack);
        var group = GetComponent<CanvasGroup>()!;
        group.alpha = 0f;
        Tweens.To(() => group.alpha, a => group.alpha = a, 1f, PopTime * 0.6f).SetTarget(this);
        return this;
    }

    /// <summary>Makes a label's text smaller until it fits its rectangle: some languages need more room than English.</summary>
    internal static void ShrinkToFit(Label label, float minSize)
    {
        var height = label.rectTransform!.rect.height;
        while (label.fontSize > minSize && label.preferredHeight > height) label.fontSize = MathF.Max(minSize, label.fontSize - ShrinkStep);
    }

    /// <summary>
    /// Scripts give a tip in English; the localization row whose English text it is gives the player's language.
    /// A tip without a row shows as given.
    /// </summary>
    internal static string Translate(string tip)
    {
        if (!TypeSelect.Exists(Localization.TableName)) return tip;
        foreach (var row in TypeSelect.Select(Localization.TableName)!)
        {
            if (row.TryGetValue("key", out var key) && key is string k && row.TryGetValue("translations", out var t)
                && t is OrderedDictionary<string, object?> translations
                && translations.TryGetValue(Localization.Fallback, out var english) && english is string e && e == tip)
            {
                return Localization.Get(k);
            }
        }
        return tip;
    }
}
