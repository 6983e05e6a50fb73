using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

/// <summary>The world box the camera fitting and the editor's picking work with: a box from (0, 1, 2) to (2, 5, 8).</summary>
public sealed class BoundsTests
{
    private static Bounds Sample() => new(new Vector3(1, 3, 5), new Vector3(2, 4, 6));

    [Fact]
    public void ABox_HasItsCentreSizeAndCorners()
    {
        var b = Sample();

        Assert.Equal(new Vector3(1, 2, 3), b.extents);
        Assert.Equal(new Vector3(2, 4, 6), b.size);
        Assert.Equal(new Vector3(0, 1, 2), b.min);
        Assert.Equal(new Vector3(2, 5, 8), b.max);

        b.size = new Vector3(4, 4, 4);
        Assert.Equal(new Vector3(2, 2, 2), b.extents);
        b.SetMinMax(new Vector3(-1, 0, 1), new Vector3(3, 2, 9));
        Assert.Equal(new Vector3(1, 1, 5), b.center);
        Assert.Equal(new Vector3(2, 1, 4), b.extents);
        Assert.True(b == new Bounds(new Vector3(1, 1, 5), new Vector3(4, 2, 8)));
        Assert.True(b != Sample());
        Assert.True(b != new Bounds(b.center, Vector3.One), "the same centre, another size");
        Assert.True(b != new Bounds(Vector3.Zero, b.size), "the same size elsewhere");
    }

    [Theory]
    [InlineData(1f, 3f, 5f, true)]
    [InlineData(0f, 1f, 2f, true)] // a corner belongs to the box
    [InlineData(2f, 5f, 8f, true)]
    [InlineData(-0.01f, 3f, 5f, false)]
    [InlineData(2.01f, 3f, 5f, false)]
    [InlineData(1f, 0.99f, 5f, false)]
    [InlineData(1f, 5.01f, 5f, false)]
    [InlineData(1f, 3f, 1.99f, false)]
    [InlineData(1f, 3f, 8.01f, false)]
    public void Contains_HoldsThePointsInsideAndOnTheFaces(float x, float y, float z, bool inside)
    {
        Assert.Equal(inside, Sample().Contains(new Vector3(x, y, z)));
    }

    /// <summary>A unit cube with its low corner at the point given, against the sample box.</summary>
    [Theory]
    [InlineData(0.5f, 2f, 4f, true)]
    [InlineData(2f, 2f, 4f, true)] // touching faces meet
    [InlineData(-1f, 2f, 4f, true)]
    [InlineData(0.5f, 5f, 4f, true)]
    [InlineData(0.5f, 0f, 4f, true)]
    [InlineData(0.5f, 2f, 8f, true)]
    [InlineData(0.5f, 2f, 1f, true)]
    [InlineData(2.01f, 2f, 4f, false)]
    [InlineData(-1.01f, 2f, 4f, false)]
    [InlineData(0.5f, 5.01f, 4f, false)]
    [InlineData(0.5f, -0.01f, 4f, false)]
    [InlineData(0.5f, 2f, 8.01f, false)]
    [InlineData(0.5f, 2f, 0.99f, false)]
    public void Intersects_MeetsBoxesThatOverlapOrTouch(float x, float y, float z, bool meets)
    {
        var cube = new Bounds(new Vector3(x, y, z) + new Vector3(0.5f), Vector3.One);

        Assert.Equal(meets, Sample().Intersects(cube));
        Assert.Equal(meets, cube.Intersects(Sample()));
    }

    [Fact]
    public void Encapsulate_GrowsToHoldAPointOrABox_AndNoMore()
    {
        var b = Sample();
        b.Encapsulate(new Vector3(1, 3, 5));
        Assert.Equal(Sample(), b);

        b.Encapsulate(new Vector3(-2, 6, 5));
        Assert.Equal(new Vector3(-2, 1, 2), b.min);
        Assert.Equal(new Vector3(2, 6, 8), b.max);

        b.Encapsulate(new Bounds(new Vector3(0, 0, 10), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-2, -1, 2), b.min);
        Assert.Equal(new Vector3(2, 6, 11), b.max);
    }
}
