using System.Numerics;

namespace Verdigo.Tests.Util;

public sealed class PolygonTests
{
    private static MathHelpers.Polygon Square(float x, float y, float side) =>
        new([new(x, y), new(x + side, y), new(x + side, y + side), new(x, y + side)]);

    /// <summary>Shoelace area of one region (absolute).</summary>
    private static double Area(List<Vector2> points)
    {
        var sum = 0.0;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(sum) / 2;
    }

    [Fact]
    public void Intersect_OfASegmentAcrossASquare_GivesTwoPointsInTheOrderOfTheEdges()
    {
        var hits = Square(0, 0, 2).Intersect(new MathHelpers.LineSegment(new Vector2(-1, 1), new Vector2(3, 1)));
        // Edges run bottom, right, top, left: the right edge is met before the left one.
        Assert.Equal([new Vector2(2, 1), new Vector2(0, 1)], hits);
    }

    [Fact]
    public void Intersect_GoesThroughEveryRegion()
    {
        var p = Square(0, 0, 2);
        foreach (var v in Square(4, 0, 2).vertices()) p.addVertex(v, 1);
        var hits = p.Intersect(new MathHelpers.LineSegment(new Vector2(1, 1), new Vector2(5, 1)));
        Assert.Equal([new Vector2(2, 1), new Vector2(4, 1)], hits);
    }

    [Fact]
    public void UnionOfTwoOverlappingSquares_IsOneRegionOfSevenUnits()
    {
        var union = MathHelpers.Union(Square(0, 0, 2), Square(1, 1, 2));
        var region = Assert.Single(union.subPolygons);
        Assert.Equal(7.0, Area(region), 6);
        Assert.Contains(new Vector2(0, 0), region);
        Assert.Contains(new Vector2(3, 3), region);
        Assert.DoesNotContain(new Vector2(1, 1), region);
    }

    [Fact]
    public void DifferenceOfTwoOverlappingSquares_IsAnLOfThreeUnits()
    {
        var difference = MathHelpers.Difference(Square(0, 0, 2), Square(1, 1, 2));
        var region = Assert.Single(difference.subPolygons);
        Assert.Equal(3.0, Area(region), 6);
        Assert.Equal(6, region.Count);
        Assert.Contains(new Vector2(1, 1), region);
        Assert.DoesNotContain(new Vector2(2, 2), region);
    }

    [Fact]
    public void AddVertex_AddsEmptyRegionsUpToTheOneNamed_AndEdgesCloseTheOutline()
    {
        var p = new MathHelpers.Polygon();
        p.addVertex(new Vector2(1, 2), 2);
        Assert.Equal(3, p.subPolygons.Count);
        Assert.Empty(p.vertices(0));
        Assert.Equal(new Vector2(1, 2), p.getVertex(0, 2));

        var edges = Square(0, 0, 1).edges();
        Assert.Equal(4, edges.Count);
        Assert.Equal(new Vector2(0, 1), edges[3].pointA);
        Assert.Equal(new Vector2(0, 0), edges[3].pointB);
    }
}
