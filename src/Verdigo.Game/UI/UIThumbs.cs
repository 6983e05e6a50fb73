using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The thumb helper: shows where to hold the screen. A hand presses the right half, which turns the swing
/// clockwise, then the left half, which turns it counter-clockwise, over and over. It takes no presses, so the
/// player turns the swing through it.
/// </summary>
public sealed partial class UIThumbs : MonoStateMachine
{
    public const string Path = "ui/UIThumbs";

    /// <summary>One press and release of one side; the two sides take turns.</summary>
    public const float PressPeriod = 1.2f;

    private const float FadeIn = 0.3f;
    private const float PressTime = 0.25f;
    private const float HoldTime = 0.55f;
    private const float ReleaseTime = 0.3f;
    private const float RippleTime = 0.7f;

    public static UIThumbs? Make() => Helpers.Create(Path)?.GetComponent<UIThumbs>()?.make();

    public UIThumbs make()
    {
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        UITip.ShrinkToFit(transform.Find(HintName + "/" + HintTextName)!.sceneObject.GetComponent<Label>()!, MinHintSize);
        var group = GetComponent<CanvasGroup>()!;
        group.alpha = 0f;
        Tweens.To(() => group.alpha, a => group.alpha = a, 1f, FadeIn).SetTarget(this);

        var sequence = Tweens.Sequence();
        Animate(sequence, 0f, SideParts.Of(transform, RightName, -1f));
        Animate(sequence, PressPeriod, SideParts.Of(transform, LeftName, 1f));
        // The two sides take equal turns: each loop lasts two press periods.
        sequence.AppendInterval(Math.Max(0f, 2f * PressPeriod - sequence.duration));
        sequence.SetLoops(-1).SetTarget(this);
        return this;
    }

    /// <summary>
    /// One side's press at <paramref name="start"/>: the hand comes down on the spot, a ripple spreads from it, the
    /// half lights up in the side's colour and the arrow swings the way the swing turns; then all lets go.
    /// Each part is driven by a 0-to-1 tween that starts from 0 on every loop.
    /// </summary>
    private static void Animate(Sequence sequence, float start, SideParts side)
    {
        side.press(0f);
        side.ripple(1f);
        side.hold(0f);
        sequence.Insert(start, Drive(side.press, PressTime, Ease.OutQuad));
        sequence.Insert(start + PressTime * 0.6f, Drive(side.ripple, RippleTime, Ease.OutQuad));
        sequence.Insert(start + PressTime, Drive(side.hold, HoldTime, Ease.OutSine));
        sequence.Insert(start + PressTime + HoldTime, Drive(t => { side.press(1f - t); side.hold(1f - t); }, ReleaseTime, Ease.InQuad));
    }

    private static Tween Drive(Action<float> apply, float duration, Ease ease) =>
        Tweens.To(() => 0f, apply, 1f, duration).SetEase(ease);

    /// <summary>The animated parts of one side, found by name in the built panel.</summary>
    private readonly record struct SideParts(Transform hand, CanvasGroup handGroup, Transform ring, CanvasGroup ringGroup, CanvasGroup glow, CanvasGroup half, Transform arrow, float turn)
    {
        public static SideParts Of(Transform root, string name, float turn)
        {
            var side = root.Find(name)!;
            return new SideParts(
                side.Find(HandName)!,
                side.Find(HandName)!.sceneObject.GetComponent<CanvasGroup>()!,
                side.Find(RingName)!,
                side.Find(RingName)!.sceneObject.GetComponent<CanvasGroup>()!,
                side.Find(GlowName)!.sceneObject.GetComponent<CanvasGroup>()!,
                root.Find(name + HalfSuffix)!.sceneObject.GetComponent<CanvasGroup>()!,
                side.Find(ArrowName)!,
                turn);
        }

        /// <summary>0: the hand hovers above the spot, faded; 1: it presses on it.</summary>
        public void press(float t)
        {
            hand.localPosition = new Vector3(0, HandLift * (1f - t), 0);
            hand.localScale = new Vector3(1f - 0.1f * t);
            handGroup.alpha = IdleAlpha + (1f - IdleAlpha) * t;
            glow.alpha = 0.6f * t;
            half.alpha = HalfIdleAlpha + (HalfPressedAlpha - HalfIdleAlpha) * t;
        }

        public void ripple(float t)
        {
            ring.localScale = new Vector3(0.5f + t);
            ringGroup.alpha = 0.9f * (1f - t);
        }

        /// <summary>The arrow turns by up to <see cref="ArrowSwing"/> degrees the way its side turns the swing.</summary>
        public void hold(float t) => arrow.localEulerAngles = new Vector3(0, 0, turn * ArrowSwing * t);
    }
}
