/*
 * Runs the transform tweens (rotation, movement, scale, shakes and punches) against real scene
 * objects and checks both the path taken and the final pose. Each test starts a tween on _t or on
 * an extra object, then Run steps 60 frames per game second, often with a callback that samples
 * the transform after each frame. Runs usually last a little longer than the tween, so the final
 * assertions see the finished state. Shakes draw on a seeded random source, so tests that depend
 * on a particular path call Tweens.Seed before creating the tween.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.Tweening;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because the tweens
/// and the random seed are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class TransformTweenTests : TweenFixture
{
    private readonly Transform _t = new SceneObject("subject").transform;

    /// <summary>Degrees turned about Y over the run, summing each frame's shortest change of the Euler Y angle.</summary>
    private float TurnAboutY(double seconds)
    {
        // Summing per-frame steps tells a turn of 270 from one of -90, although both end on the
        // same heading.
        var turned = 0f;
        var last = _t.eulerAngles.Y;
        Run(seconds, () =>
        {
            var now = _t.eulerAngles.Y;
            // Maps each step into -180 up to but not including 180. From 350 to 10 the difference
            // is -340, then 200 after adding 540, and finally 20. This holds only while a frame
            // turns less than half a circle; the fastest case, 720 degrees in 60 frames, turns 12.
            turned += ((now - last) % 360f + 540f) % 360f - 180f;
            last = now;
        });
        return turned;
    }

    [Theory]
    [InlineData(RotateMode.Fast, 90f, 90f)]
    [InlineData(RotateMode.Fast, 270f, -90f)] // the short way round
    [InlineData(RotateMode.FastBeyond360, 270f, 270f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 720f)] // two whole turns
    public void Rotation_GoesTheShortestWay_UnlessAskedToGoBeyond360(RotateMode mode, float endY, float expectedTurn)
    {
        _t.DORotate(new Vector3(0, endY, 0), 1f, mode).SetEase(Ease.Linear);
        var turned = TurnAboutY(1.1);
        Assert.Equal(expectedTurn, turned, 1);
        Assert.Equal(EulerMath.Wrap(endY), _t.eulerAngles.Y, 1);
    }

    [Fact]
    public void LocalRotationAndQuaternionTweens_EndOnTheirTarget()
    {
        var parent = new SceneObject("parent").transform;
        // With the parent turned by 90 degrees, local and world rotation differ, so a tween that
        // wrote the world rotation would miss the local target.
        parent.eulerAngles = new Vector3(0, 90, 0);
        _t.SetParent(parent);
        _t.localRotation = Quaternion.Identity;
        _t.DOLocalRotate(new Vector3(30, 0, 0), 0.5f);
        var other = new SceneObject("other").transform;
        var target = EulerMath.FromEuler(10, 20, 30);
        other.DORotateQuaternion(target, 0.5f);
        Run(0.6);
        Assert.Equal(30f, _t.localEulerAngles.X, 2);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(target, other.rotation)) > 0.99999f);
    }

    [Fact]
    public void MovesAndScales_ReachTheirEnds_InWorldAndLocalSpace()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        _t.SetParent(parent);
        _t.localPosition = Vector3.Zero;
        _t.DOLocalMove(new Vector3(1, 2, 3), 0.5f);
        var other = new SceneObject("other").transform;
        other.DOMove(new Vector3(-1, -2, -3), 0.5f);
        other.DOScale(new Vector3(1, 2, 3), 0.5f);
        Run(0.6);
        // The parent's offset of 10 plus the local end of 1 gives a world X of 11.
        Assert.Equal(new Vector3(11, 2, 3), _t.position);
        Assert.Equal(new Vector3(-1, -2, -3), other.position);
        Assert.Equal(new Vector3(1, 2, 3), other.localScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PositionShakes_StayWithinStrength_AndEndExactlyAtTheStart(int seed)
    {
        Tweens.Seed(seed);
        var start = new Vector3(1.25f, 2f, -3f);
        _t.localPosition = start;
        _t.DOShakePosition(1f, strength: 2f, vibrato: 20, randomness: 90f);
        var farthest = 0f;
        Run(1.1, () => farthest = MathF.Max(farthest, Vector3.Distance(_t.localPosition, start)));

        // The lower bound rejects a shake that barely moves; the small margin above 2 absorbs
        // float rounding.
        Assert.InRange(farthest, 0.5f, 2f + 1e-4f);
        Assert.Equal(start, _t.localPosition);
    }

    [Fact]
    public void APerAxisStrength_BoundsEachAxis_AndLeavesZeroAxesStill()
    {
        var strength = new Vector3(1f, 0f, 0.5f);
        _t.DOShakePosition(1f, strength, vibrato: 20, randomness: 180f);
        var reach = Vector3.Zero;
        // Measures from zero, because the position is never set and the shake is centred on the
        // object's starting point.
        Run(1.1, () => reach = Vector3.Max(reach, Vector3.Abs(_t.localPosition)));
        Assert.Equal(0f, reach.Y);
        Assert.InRange(reach.X, 0.3f, 1f + 1e-4f);
        Assert.InRange(reach.Z, 0.15f, 0.5f + 1e-4f);
    }

    [Fact]
    public void SnappingShakes_OnlyThroughWholeUnits()
    {
        _t.localPosition = new Vector3(3, 4, 5);
        _t.DOShakePosition(1f, strength: 3f, vibrato: 15, snapping: true);
        var positions = new List<Vector3>();
        // Stops after 57 of the tween's 60 frames, so each sample is taken while the shake is
        // still running.
        Run(0.95, () => positions.Add(_t.localPosition));
        Assert.All(positions, p => Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p));
        Assert.True(positions.Distinct().Count() > 3, "the shake should visit several whole positions");
    }

    [Fact]
    public void FadingShakes_DieDownTowardTheEnd()
    {
        _t.DOShakePosition(1f, strength: 1f, vibrato: 20, fadeOut: true);
        var late = 0f;
        Run(0.9);
        // Samples only the last 6 frames, after the first 54 have passed unobserved.
        Run(0.1, () => late = MathF.Max(late, _t.localPosition.Length()));
        Assert.True(late < 0.25f, "the last tenth of a fading shake stays small, got " + late);
    }

    [Fact]
    public void TheSameSeed_ShakesTheSameWay()
    {
        List<Vector3> Record(int seed)
        {
            // Each recording starts from reset engine state and is seeded afterwards, so the seed
            // alone separates one call from another.
            StaticState.ResetAll();
            Tweens.Seed(seed);
            var t = new SceneObject("s").transform;
            t.DOShakePosition(0.5f, 1f);
            var path = new List<Vector3>();
            Run(0.5, () => path.Add(t.localPosition));
            return path;
        }

        Assert.Equal(Record(42), Record(42));
        // Without this check, a shake that ignored its seed would also pass.
        Assert.NotEqual(Record(42), Record(43));
    }

    [Fact]
    public void RotationShakes_StayWithinStrength_AndRestoreTheExactRotation()
    {
        var start = EulerMath.FromEuler(10, 20, 30);
        _t.localRotation = start;
        _t.DOShakeRotation(1f, new Vector3(0, 0, 30f), vibrato: 20);
        var widest = 0f;
        Run(1.1, () =>
        {
            var delta = Quaternion.Inverse(start) * _t.localRotation;
            // W is the cosine of half the angle: for 30 degrees it is about 0.966, whose arc
            // cosine is 15 degrees, doubled to 30. The clamp keeps a W rounded just above 1 from
            // turning into NaN.
            widest = MathF.Max(widest, 2f * MathF.Acos(Math.Clamp(MathF.Abs(delta.W), 0f, 1f)) * 180f / MathF.PI);
        });
        Assert.InRange(widest, 5f, 30.01f);
        // The transform renormalises what it is given, which may move the last bit.
        Assert.True(Quaternion.Dot(start, _t.localRotation) > 1f - 1e-6f, "back at the start rotation");
    }

    [Fact]
    public void APunch_SwellsAndSpringsBackToTheStartScale()
    {
        _t.localScale = new Vector3(2f);
        _t.DOPunchScale(new Vector3(0.5f), 0.5f);
        var biggest = 0f;
        var smallest = float.MaxValue;
        Run(0.6, () =>
        {
            biggest = MathF.Max(biggest, _t.localScale.X);
            smallest = MathF.Min(smallest, _t.localScale.X);
        });
        // The peak may not exceed the start of 2 plus the punch of 0.5.
        Assert.InRange(biggest, 2.3f, 2.5f + 1e-4f);
        Assert.True(smallest < 2f, "the punch swings back past the start");
        Assert.Equal(new Vector3(2f), _t.localScale);
    }

    [Fact]
    public void DOKill_stops_a_shake_where_it_is_and_completing_puts_it_back()
    {
        _t.DOShakePosition(1f, 1f);
        Run(0.3);
        Assert.NotEqual(Vector3.Zero, _t.localPosition);
        // The kill reports the one tween it ended, and completing it brings the position back to
        // zero from wherever the shake had taken it.
        Assert.Equal(1, _t.DOKill(complete: true));
        Assert.Equal(Vector3.Zero, _t.localPosition);
    }
}
