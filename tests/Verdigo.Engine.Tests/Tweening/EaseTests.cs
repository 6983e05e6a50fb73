/*
 * Checks the curves of EaseFunctions.Evaluate by sampling them at chosen points: the exact ends,
 * the midpoint and a point just inside each end, and for OutBounce both sides of the places where
 * its pieces meet.
 */
namespace Verdigo.Engine.Tests.Tweening;

public sealed class EaseTests
{
    // Mid-point values of Penner's equations; the points just inside the ends show that the formula itself
    // (not only the clamp at 0 and 1) starts at 0 and lands on 1.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void EveryEase_RunsFrom0To1_ThroughItsStandardMidpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(mid, EaseFunctions.Evaluate(ease, 0.5f), 5);
        // The tolerance has to allow for steep starts: OutCirc at 1e-6 is already about sqrt(2e-6)
        // = 0.0014, just below the 0.002 limit.
        Assert.True(MathF.Abs(EaseFunctions.Evaluate(ease, 1e-6f)) < 2e-3f, ease + " should start near 0");
        Assert.True(MathF.Abs(EaseFunctions.Evaluate(ease, 1f - 1e-6f) - 1f) < 2e-3f, ease + " should end near 1");
    }

    [Theory]
    [InlineData(1f / 2.75f)]
    [InlineData(2f / 2.75f)]
    [InlineData(2.5f / 2.75f)]
    public void OutBounce_IsContinuousAtEachBounce(float edge)
    {
        // The two samples lie 2e-5 apart, so on a joined curve they differ by far less than 1e-3,
        // while a gap between pieces would show.
        var before = EaseFunctions.Evaluate(Ease.OutBounce, edge - 1e-5f);
        var after = EaseFunctions.Evaluate(Ease.OutBounce, edge + 1e-5f);
        Assert.True(MathF.Abs(before - after) < 1e-3f, "OutBounce jumps at " + edge);
    }
}
