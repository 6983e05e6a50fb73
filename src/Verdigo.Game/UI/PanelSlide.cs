using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The level panels' two labels slide in from the left and out to the right, the second a little later, and their
/// band slides with them: in with the first label, out with the second, so that no label ever stands on the bare
/// course and the band never stands alone.
/// </summary>
internal static class PanelSlide
{
    public const string LevelKey = "level_number";

    /// <summary>How far off its resting place (local x 0) a label starts, and where it leaves to.</summary>
    public const float Offset = 2000f;

    public const float Duration = 0.25f;

    /// <summary>The instruction label follows the level label after this.</summary>
    public const float Stagger = 0.15f;

    /// <summary>Both labels from <see cref="Offset"/> to the left of where they stand to local x 0; <paramref name="done"/> when the second arrives.</summary>
    public static void In(Label first, Label second, Transform band, Action done)
    {
        Shift(first.transform, -Offset);
        Shift(second.transform, -Offset);
        Shift(band, -Offset);
        first.transform.DOLocalMoveX(0, Duration).SetEase(Ease.OutBack);
        band.DOLocalMoveX(0, Duration).SetEase(Ease.OutBack);
        second.transform.DOLocalMoveX(0, Duration).SetEase(Ease.OutBack).SetDelay(Stagger).OnComplete(done);
    }

    /// <summary>Both labels to local x <see cref="Offset"/>; <paramref name="done"/> when the second has left.</summary>
    public static void Out(Label first, Label second, Transform band, Action done)
    {
        first.transform.DOLocalMoveX(Offset, Duration).SetEase(Ease.InBack);
        band.DOLocalMoveX(Offset, Duration).SetEase(Ease.InBack).SetDelay(Stagger);
        second.transform.DOLocalMoveX(Offset, Duration).SetEase(Ease.InBack).SetDelay(Stagger).OnComplete(done);
    }

    private static void Shift(Transform t, float dx)
    {
        var p = t.localPosition;
        p.X += dx;
        t.localPosition = p;
    }
}
