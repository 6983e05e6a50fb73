using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UIThumbs
{
    public const string HandTexture = "ui/tutorial/hand";
    public const string RingTexture = "ui/tutorial/ring";
    public const string DiscTexture = "ui/tutorial/disc";
    public const string ArrowClockwiseTexture = "ui/tutorial/arrow_cw";
    public const string ArrowCounterClockwiseTexture = "ui/tutorial/arrow_ccw";
    public const string FadeTexture = "ui/tutorial/fade";
    public const string HintKey = "tutorial_hold_to_turn";

    private const string RightName = "Right";
    private const string LeftName = "Left";
    private const string HalfSuffix = "Half";
    private const string HandName = "Hand";
    private const string RingName = "Ripple";
    private const string GlowName = "Glow";
    private const string ArrowName = "Arrow";
    private const string HintName = "Hint";
    private const string HintTextName = "HintText";
    private const float MinHintSize = 44f;

    /// <summary>Where each hand presses: the middle of its half, in the lower part of the screen where thumbs rest.</summary>
    private const float PressHeight = 0.17f;

    /// <summary>How high the hand hovers above its spot before it presses.</summary>
    private const float HandLift = 70f;

    private const float HandSize = 320f;
    private const float IdleAlpha = 0.45f;
    private const float HalfIdleAlpha = 0.25f;
    private const float HalfPressedAlpha = 0.8f;
    private const float ArrowSwing = 30f;

    /// <summary>The arrow's arc fills the upper part of its art: this places it above the ripple and below the swing.</summary>
    private const float ArrowSize = 260f;

    private const float ArrowRise = 190f;

    /// <summary>The fingertip in the hand's art, as a pivot: the hand presses exactly where it points.</summary>
    private static readonly Vector2 _Fingertip = new(120f / 256f, 1f - 24f / 256f);

    // The swing's own side colours: the right half turns it clockwise, the left counter-clockwise.
    private static readonly Color _Blue = new(0.18f, 0.48f, 0.92f);
    private static readonly Color _Red = new(0.91f, 0.26f, 0.23f);

    internal static void RegisterTemplate() => Resources.RegisterTemplate(Path, Build);

    /// <summary>
    /// Both halves of the lower screen tinted in their side's colour, a press spot with a hand and a turning arrow
    /// on each, and the hint "Hold left or right to turn" in a pill near the top. Nothing in it takes presses.
    /// </summary>
    private static SceneObject Build()
    {
        var root = UiBuilder.Root("UIThumbs");
        root.AddComponent<CanvasGroup>().blocksRaycasts = false;
        root.AddComponent<UIThumbs>();

        Half(root.transform, LeftName, 0f, _Red);
        Half(root.transform, RightName, 0.5f, _Blue);
        var divider = UiBuilder.Rect("Divider", root.transform, new Vector2(0.5f, 0f), new Vector2(6, 0), Vector2.Zero);
        divider.anchorMax = new Vector2(0.5f, 0.5f);
        divider.pivot = new Vector2(0.5f, 0f);
        divider.sizeDelta = new Vector2(6, 0);
        UiBuilder.Image(divider, Color.white.WithAlpha(0.35f), FadeTexture);

        Side(root.transform, LeftName, 0.25f, _Red, ArrowCounterClockwiseTexture);
        Side(root.transform, RightName, 0.75f, _Blue, ArrowClockwiseTexture);

        var pill = UiBuilder.Rect(HintName, root.transform, new Vector2(0.5f, 1f), new Vector2(900, 150), new Vector2(0, -360));
        UiBuilder.Image(pill, PanelKit.Band, look: ImageLook.Pill);
        var hint = UiBuilder.Label(UiBuilder.Rect(HintTextName, pill, new Vector2(0.5f), new Vector2(840, 130), new Vector2(0, 4)), HintKey, 62, UiPalette.White, bold: true);
        hint.sceneObject.AddComponent<Localization>().translationKey = HintKey;
        return root;
    }

    /// <summary>The lower part of one half, fading in from the middle of the screen down.</summary>
    private static void Half(Transform root, string name, float x, Color color)
    {
        var rt = UiBuilder.Stretch(name + HalfSuffix, root);
        rt.anchorMin = new Vector2(x, 0f);
        rt.anchorMax = new Vector2(x + 0.5f, 0.55f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        rt.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        UiBuilder.Image(rt, color.WithAlpha(0.55f), FadeTexture);
    }

    private static void Side(Transform root, string name, float x, Color color, string arrowTexture)
    {
        var side = UiBuilder.Rect(name, root, new Vector2(x, PressHeight), Vector2.Zero, Vector2.Zero);

        var glow = UiBuilder.Rect(GlowName, side, new Vector2(0.5f), new Vector2(200, 200), Vector2.Zero);
        glow.sceneObject.AddComponent<CanvasGroup>();
        UiBuilder.Image(glow, Color.white.WithAlpha(0.85f), DiscTexture);

        var ring = UiBuilder.Rect(RingName, side, new Vector2(0.5f), new Vector2(260, 260), Vector2.Zero);
        ring.sceneObject.AddComponent<CanvasGroup>();
        UiBuilder.Image(ring, Color.white, RingTexture);

        var arrow = UiBuilder.Rect(ArrowName, side, new Vector2(0.5f), new Vector2(ArrowSize, ArrowSize), new Vector2(0, ArrowRise));
        UiBuilder.Image(arrow, color, arrowTexture);

        var hand = UiBuilder.Rect(HandName, side, new Vector2(0.5f), new Vector2(HandSize, HandSize), Vector2.Zero);
        hand.pivot = _Fingertip;
        hand.anchoredPosition = Vector2.Zero;
        hand.sceneObject.AddComponent<CanvasGroup>();
        UiBuilder.Image(hand, Color.white, HandTexture);
    }
}
