using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>The checker's margin is the gap between outlines on the ground: apart, overlapping, turned, out of reach.</summary>
[Collection("Engine")]
public sealed class FootprintTests
{
    private static Footprint Box(float x, float z, float half = 0.5f) => Footprint.Square(new Vector2(x, z), new Vector2(half), 0, 1);

    private static Footprint Disc(float x, float z, float r) => Footprint.Disc(new Vector2(x, z), r, 0, 1);

    private static readonly (string What, Footprint A, Footprint B, float Expected)[] _Cases =
    [
        ("squares side by side", Box(0, 0), Box(2, 0), 1f),
        ("squares corner to corner", Box(0, 0), Box(2, 2), MathF.Sqrt(2)),
        ("a disc beside a square", Disc(0, 3, 0.5f), Box(0, 0), 2f),
        ("a square beside a disc", Box(0, 0), Disc(3, 0, 1.5f), 1f),
        ("two discs", Disc(0, 0, 1), Disc(0, 5, 1), 3f),
        ("a disc off a square's corner", Disc(2, 2, 0.5f), Box(0, 0), 1.5f * MathF.Sqrt(2) - 0.5f),
        ("squares overlapping by a quarter", Box(0, 0), Box(0.75f, 0), -0.25f),
        ("a disc inside a square", Disc(0, 0, 0.5f), Box(0, 0), -1f),
    ];

    public static TheoryData<string> CaseNames => new(_Cases.Select(c => c.What));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void TheDistanceOfTwoOutlines(string what)
    {
        var (_, a, b, expected) = _Cases.Single(c => c.What == what);
        var d = a.DistanceTo(b, 99);
        Assert.True(MathF.Abs(d - expected) < 1e-4f, what + ": expected " + expected + ", got " + d);
        Assert.True(MathF.Abs(b.DistanceTo(a, 99) - d) < 1e-4f, what + ": the distance is the same either way round");
    }

    [Theory]
    // A box turned half a turn further has the same outline, its corners taken the other way round; a mirrored
    // one (a negative scale, which levels may hold) takes them the other way about.
    [InlineData(45f, false)]
    [InlineData(225f, false)]
    [InlineData(45f, true)]
    [InlineData(225f, true)]
    public void AWallTurnedAboutTheVertical_IsMeasuredFromItsFace(float angle, bool mirrored)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("wall");
        obj.transform.localEulerAngles = new Vector3(0, angle, 0);
        if (mirrored) obj.transform.localScale = new Vector3(-1, 1, 1);
        var box = obj.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 1, 0.5f);
        var wall = Footprint.Of(box)!.Value;

        // The face looks along (1, 1)/√2; a small square's nearest corner sits 1 unit off it.
        var normal = Vector2.Normalize(new Vector2(1, 1));
        var square = Footprint.Square(normal * (0.25f + 1f + 0.05f * MathF.Sqrt(2)), new Vector2(0.05f), 0, 1);
        Assert.Equal(1f, square.DistanceTo(wall, 99), 3);
        Assert.Equal(1f, wall.DistanceTo(square, 99), 3);
        Assert.Equal(0.5f, square.DistanceTo(wall.Moved(normal * 0.5f), 99), 3);
        Assert.True(square.DistanceTo(wall.Moved(normal * 1.2f), 99) < 0, "moved onto the square, the wall overlaps it");

        // Its bounding rectangle: half its length and half its depth, each seen at 45 degrees, either way along X and Z.
        var reach = (2f + 0.25f) * MathF.Sqrt(0.5f);
        Assert.True(Vector2.Distance(wall.Min, new Vector2(-reach)) < 1e-4f && Vector2.Distance(wall.Max, new Vector2(reach)) < 1e-4f,
            "the turned wall's bounds: " + wall.Min + " to " + wall.Max);
        var disc = Footprint.Disc(new Vector2(1, 3), 0.5f, 0, 1);
        Assert.Equal((new Vector2(0.5f, 2.5f), new Vector2(1.5f, 3.5f)), (disc.Min, disc.Max));
    }

    [Fact]
    public void OutlinesAtHeightsThatDoNotMeet_AreFarApart()
    {
        var low = Footprint.Square(Vector2.Zero, new Vector2(1), 0f, 0.25f);
        var high = Footprint.Square(Vector2.Zero, new Vector2(1), 0.5f, 1.5f);
        Assert.Equal(42f, low.DistanceTo(high, 42f));
        Assert.Equal(42f, high.DistanceTo(low, 42f));
        // Sharing just their edge height, they meet, and are measured.
        var touching = Footprint.Square(Vector2.Zero, new Vector2(1), 0.25f, 1f);
        Assert.Equal(-2f, low.DistanceTo(touching, 42f), 4);
        Assert.Equal(-2f, touching.DistanceTo(low, 42f), 4);
    }
}
