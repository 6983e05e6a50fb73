using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The level panels slide in from the left and out to the right as one piece: the band and both its labels move
/// together, so that no label ever stands loose on the course. The slide keeps the staggered slide's timing: a
/// panel waits a moment after it arrives before it takes a press, and hands back a moment after its press.
/// </summary>
internal static class PanelSlide
{
    public const string LevelKey = "level_number";

    /// <summary>How far off its resting place (local x 0) a panel starts, and where it leaves to.</summary>
    public const float Offset = 2000f;

    public const float Duration = 0.25f;

    /// <summary>The time between the panel's arrival and its <c>done</c>, and between a slide-out's start and its motion.</summary>
    public const float Stagger = 0.15f;

    /// <summary>The band and its labels from <see cref="Offset"/> to the left of where they stand to local x 0; <paramref name="done"/> a moment after.</summary>
    public static void In(Label first, Label second, Transform band, Action done)
    {
        foreach (var t in Pieces(first, second, band))
        {
            Shift(t, -Offset);
            t.DOLocalMoveX(0, Duration).SetEase(Ease.OutBack);
        }
        Tweens.Sequence().AppendInterval(Duration + Stagger).AppendCallback(done);
    }

    /// <summary>The band and its labels to local x <see cref="Offset"/>; <paramref name="done"/> once they have left.</summary>
    public static void Out(Label first, Label second, Transform band, Action done)
    {
        foreach (var t in Pieces(first, second, band))
            t.DOLocalMoveX(Offset, Duration).SetEase(Ease.InBack).SetDelay(Stagger);
        Tweens.Sequence().AppendInterval(Duration + Stagger).AppendCallback(done);
    }

    private static Transform[] Pieces(Label first, Label second, Transform band) => [band, first.transform, second.transform];

    private static void Shift(Transform t, float dx)
    {
        var p = t.localPosition;
        p.X += dx;
        t.localPosition = p;
    }
}
