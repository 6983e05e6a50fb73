using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// One part of a reward on a progress display: the currency's icon and the amount. The icon is the leaf's
/// "icon" sprite path when it names one, else "ui/icons/" + the cell's column (a cell leaf paying "coins" shows
/// the coin), else a gold star. Its transition counts the amount up from 0 and pops the icon.
/// </summary>
public sealed class MLRewardChicklet : Component, MLDisplay.IMLDisplayChicklet
{
    public const string Path = "ui/MLRewardChicklet";
    public const string IconFolder = "ui/icons/";
    public const string FallbackIcon = "ui/icons/gold_star";

    private const float Width = 260f;
    private const float Height = 120f;
    private const float PopScale = 1.3f;
    private const float PopTime = 0.2f;

    public Image _icon = null!;
    public TextTween _amount = null!;
    private TabuloMLLeaf? _token;

    public TabuloMLLeaf? token => _token;

    /// <summary>The amount the leaf stands for: what it pays, or what it asks for.</summary>
    public float amount => _token is null ? 0f : (float)_token.targetHuman();

    public void setToken(TabuloMLLeaf? token)
    {
        _token = token;
        // A currency without an icon of its own shows the star, without an error: that is expected content.
        var path = IconPath(token);
        _icon.sprite = Helpers.Create<Sprite>(Resources.FindFile(path, ".png") is null ? FallbackIcon : path);
        _amount.setValue(amount, TextTween.AnimationMode.Never);
    }

    /// <summary>Counts from 0 to the amount over <paramref name="duration"/>, showing multiples of <paramref name="increment"/>, then pops the icon.</summary>
    public void aToB(Action? callback, float duration, float increment)
    {
        var target = amount;
        var shown = 0f;
        _amount.setValue(0f, TextTween.AnimationMode.Never);
        Tweens.To(() => shown, v =>
            {
                shown = v;
                var step = increment > 0f ? MathF.Floor(v / increment) * increment : v;
                _amount.setValue(MathF.Min(step, target), TextTween.AnimationMode.Never);
            }, target, duration)
            .SetEase(Ease.OutQuad)
            .SetTarget(this)
            .OnComplete(() =>
            {
                _amount.setValue(target, TextTween.AnimationMode.Never);
                _icon.transform.DOScale(PopScale, PopTime / 2f).SetEase(Ease.OutQuad).OnComplete(() => _icon.transform.DOScale(1f, PopTime / 2f));
                callback?.Invoke();
            });
    }

    /// <summary>Registers the chicklet's template under <see cref="Path"/>; the game scene does, and so may any scene showing rewards.</summary>
    public static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    private static string IconPath(TabuloMLLeaf? token)
    {
        if (token is null) return FallbackIcon;
        if (token.data.TryGetValue("icon", out var icon) && icon is string path && path.Length > 0) return path;
        return token is TabuloMLLeafCell cell && cell.column.Length > 0 ? IconFolder + cell.column : FallbackIcon;
    }

    /// <summary>An icon on the left, the amount in bold on the right, in a rectangle a layout group can line up.</summary>
    private static SceneObject Build()
    {
        var rt = new RectTransform { sizeDelta = new Vector2(Width, Height) };
        var root = new SceneObject("MLRewardChicklet", rt);
        var chicklet = root.AddComponent<MLRewardChicklet>();
        var icon = UiBuilder.Rect("Icon", rt, new Vector2(0f, 0.5f), new Vector2(Height, Height), new Vector2(Height / 2f, 0));
        chicklet._icon = UiBuilder.Image(icon, UiPalette.White);
        var amount = UiBuilder.Rect("Amount", rt, new Vector2(0f, 0.5f), new Vector2(Width - Height, Height), new Vector2(Height + (Width - Height) / 2f, 0));
        var label = UiBuilder.Label(amount, "", 72, UiPalette.White, bold: true);
        label.alignment = TextAnchor.MiddleLeft;
        chicklet._amount = amount.sceneObject.AddComponent<TextTween>();
        chicklet._amount._text = label;
        return root;
    }
}
