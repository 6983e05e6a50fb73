using System.Numerics;
using Verdigo.Engine.Tests.Tweening;

namespace Verdigo.Engine.Tests.Effects;

[Collection("Engine")]
public sealed class TrailRendererTests : TweenFixture
{
    private readonly SceneObject _obj = new("runner");
    private readonly TrailRenderer _trail;

    public TrailRendererTests() => _trail = _obj.AddComponent<TrailRenderer>();

    /// <summary>Moves the object one unit along X every frame.</summary>
    private void Move(double seconds) => Run(seconds, () => _obj.transform.position += Vector3.UnitX);

    // The newest point was taken this frame, so its time is now.
    private float Age(TrailPoint p) => (float)(_trail.GetPoint(0).time - p.time);

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)] // long enough to outgrow the first ring buffer
    public void A_trail_keeps_only_the_points_of_its_last_seconds_newest_first(float seconds)
    {
        _trail.time = seconds;
        Move(seconds + 2);

        var expected = (int)MathF.Round(seconds * 60f);
        Assert.InRange(_trail.pointCount, expected, expected + 1);
        Assert.InRange(Age(_trail.GetPoint(_trail.pointCount - 1)), seconds - 0.02f, seconds + 1e-4f);
        // The point taken this frame sits where the object is (drawn after its last move).
        Assert.Equal(_obj.transform.position.X - 1f, _trail.GetPoint(0).position.X);
        for (var i = 1; i < _trail.pointCount; i++)
            Assert.Equal(_trail.GetPoint(i - 1).position.X - 1f, _trail.GetPoint(i).position.X);
    }

    [Fact]
    public void Clear_empties_the_trail_and_it_grows_again_from_there()
    {
        Move(0.3);
        _trail.Clear();
        Assert.Equal(0, _trail.pointCount);
        Move(0.1);
        Assert.Equal(6, _trail.pointCount);
    }

    [Fact]
    public void A_trail_that_stops_emitting_ages_out()
    {
        Move(0.3);
        _trail.emitting = false;
        var before = _trail.pointCount;
        Move(0.3);
        Assert.InRange(_trail.pointCount, 1, before - 1);
        Move(0.4);
        Assert.Equal(0, _trail.pointCount);
    }

    [Fact]
    public void Shortening_the_time_trims_at_the_next_frame()
    {
        _trail.time = 2f;
        Move(2);
        _trail.time = 0.1f;
        Frame();
        Assert.InRange(_trail.pointCount, 6, 7);
    }

    [Fact]
    public void Width_and_colour_run_from_start_to_end_over_a_points_life()
    {
        _trail.startWidth = 1f;
        _trail.endWidth = 0f;
        _trail.startColor = Color.red;
        _trail.endColor = Color.blue.WithAlpha(0f);
        _trail.time = 1f;
        Move(2);
        var mid = _trail.GetPoint(30);
        var life = _trail.LifeFraction(mid);
        Assert.Equal(0.5f, life, 2);
        Assert.Equal(0.5f, _trail.WidthAt(life), 2);
        Assert.Equal(0.5f, _trail.ColorAt(life).a, 2);
        Assert.Equal(0f, _trail.LifeFraction(_trail.GetPoint(0)));
    }
}
