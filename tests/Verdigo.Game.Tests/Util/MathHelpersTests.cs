using System.Numerics;

namespace Verdigo.Tests.Util;

public sealed class MathHelpersTests
{
    private static MathHelpers.LineSegment Seg(float ax, float ay, float bx, float by) => new(new Vector2(ax, ay), new Vector2(bx, by));

    public static TheoryData<MathHelpers.LineSegment, MathHelpers.LineSegment, Vector2?> Intersections => new()
    {
        // Crossing diagonals.
        { Seg(0, 0, 2, 2), Seg(0, 2, 2, 0), new Vector2(1, 1) },
        // Touching only at an endpoint.
        { Seg(0, 0, 1, 1), Seg(1, 1, 2, 0), new Vector2(1, 1) },
        // Vertical against a sloped line, and the other way round.
        { Seg(1, -5, 1, 5), Seg(0, 0, 2, 4), new Vector2(1, 2) },
        { Seg(0, 0, 2, 4), Seg(1, -5, 1, 5), new Vector2(1, 2) },
        // Vertical against horizontal.
        { Seg(1, -1, 1, 1), Seg(-1, 0, 3, 0), new Vector2(1, 0) },
        // Lines cross, but outside one segment.
        { Seg(0, 0, 1, 1), Seg(0, 4, 4, 0), null },
        // Collinear horizontal segments that overlap.
        { Seg(0, 0, 2, 0), Seg(1, 0, 3, 0), null },
        // Two vertical segments, on the same x and not.
        { Seg(1, 0, 1, 2), Seg(1, 1, 1, 3), null },
        { Seg(1, 0, 1, 2), Seg(2, 0, 2, 2), null },
        // Parallel and collinear sloped segments.
        { Seg(0, 0, 2, 2), Seg(0, 1, 2, 3), null },
        { Seg(0, 0, 2, 2), Seg(1, 1, 3, 3), null },
    };

    [Theory]
    [MemberData(nameof(Intersections))]
    public void FindIntersection_GivesTheCrossingOnBothSegments(MathHelpers.LineSegment a, MathHelpers.LineSegment b, Vector2? expected)
    {
        Assert.Equal(expected, MathHelpers.FindIntersection(a, b, 0.001f));
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 2f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(2.0001f, 1f, false)]
    [InlineData(1f, -0.0001f, false)]
    public void IsPointOnLineSegment_ChecksTheBoxInEitherOrder(float x, float y, bool expected)
    {
        Assert.Equal(expected, MathHelpers.IsPointOnLineSegment(Seg(2, 0, 0, 2), x, y));
    }

    [Fact]
    public void NearestPoint_PrefersTheEarlierOnATie_AndGivesTheQueryWhenEmpty()
    {
        var v = new Vector2(0, 0);
        Assert.Equal(new Vector2(1, 0), MathHelpers.NearestPoint(v, [new(3, 3), new(1, 0), new(0, 1), new(0, -1)]));
        Assert.Equal(v, MathHelpers.NearestPoint(v, []));
    }

    [Fact]
    public void LineSegment_CopyIsIndependent()
    {
        var s = Seg(0, 0, 3, 4);
        var c = s.copy();
        c.pointB = new Vector2(0, 1);
        Assert.Equal(5f, s.length);
        Assert.Equal(1f, c.length);
    }
}
