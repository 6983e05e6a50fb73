using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>The art of the pointer steps: the pointing hand, the dragging ghost and the press blocker.</summary>
public static class PointerResources
{
    public const string Pointer = "ui/tutorial/Pointer";
    public const string Ghost = "ui/tutorial/Ghost";

    private const string HandTexture = "ui/tutorial/hand";
    private const string RingTexture = "ui/tutorial/ring";
    private const float HandSize = 200f;
    private const float RingSize = 150f;
    private static readonly Color _BlockerColor = new(0f, 0f, 0f, 0.45f);
    private static readonly Color _RingColor = new(1f, 1f, 1f, 0.8f);

    internal static void Register()
    {
        Resources.RegisterTemplate(Pointer, BuildPointer);
        Resources.RegisterTemplate(Ghost, BuildGhost);
        Resources.RegisterTemplate(TapigatorButton.BlockerResource, BuildBlocker);
    }

    /// <summary>A hand whose fingertip is the pointer's origin; its rotator turns it to face the target.</summary>
    private static SceneObject BuildPointer()
    {
        var rt = new RectTransform { sizeDelta = Vector2.Zero };
        var root = new SceneObject("Pointer", rt);
        var rotator = UiBuilder.Rect(TutorialArrow.RotatorName, rt, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var hand = UiBuilder.Rect("Hand", rotator, new Vector2(0.5f), new Vector2(HandSize, HandSize), Vector2.Zero);
        // The fingertip sits near the top, a little left of the middle.
        hand.pivot = new Vector2(0.45f, 0.96f);
        hand.anchoredPosition = Vector2.Zero;
        UiBuilder.Image(hand, UiPalette.White, HandTexture);
        root.AddComponent<TutorialArrow>();
        return root;
    }

    /// <summary>A soft ring where the finger presses; the pointer rides on it.</summary>
    private static SceneObject BuildGhost()
    {
        var rt = new RectTransform { sizeDelta = Vector2.Zero };
        var root = new SceneObject("Ghost", rt);
        var ring = UiBuilder.Rect("Ring", rt, new Vector2(0.5f), new Vector2(RingSize, RingSize), Vector2.Zero);
        UiBuilder.Image(ring, _RingColor, RingTexture);
        return root;
    }

    /// <summary>Dims the whole screen and takes every press that lands on it.</summary>
    private static SceneObject BuildBlocker()
    {
        var root = UiBuilder.Root("TutorialBlocker");
        UiBuilder.Image((RectTransform)root.transform, _BlockerColor, raycastTarget: true);
        return root;
    }
}
