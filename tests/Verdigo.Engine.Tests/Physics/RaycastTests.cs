using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

[Collection("Engine")]
public sealed class RaycastTests : PhysicsFixture
{
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    /// <summary>Three boxes stacked under the ray, far one first, on layers 0, 3 and 5.</summary>
    private static void Stack()
    {
        Box("low", new Vector3(0, 0, 0), Vector3.One).layer = 0;
        Box("high", new Vector3(0, 4, 0), Vector3.One).layer = 5;
        Box("mid", new Vector3(0, 2, 0), Vector3.One).layer = 3;
    }

    [Fact]
    public void Raycast_ReturnsTheNearestHit_WithPointNormalAndDistance()
    {
        Stack();

        Assert.True(Physics.Raycast(Down, out var hit));

        Assert.Equal("high", hit.collider!.name);
        Assert.Equal(hit.collider.transform, hit.transform);
        Assert.Equal(5.5f, hit.distance, 3);
        Assert.Equal(4.5f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHit_NearestFirst()
    {
        Stack();

        var hits = Physics.RaycastAll(Down);

        Assert.Equal(["high", "mid", "low"], hits.Select(h => h.collider!.name));
        Assert.Equal([5.5f, 7.5f, 9.5f], hits.Select(h => MathF.Round(h.distance, 3)));
    }

    [Theory]
    [InlineData(-1, float.PositiveInfinity, "high,mid,low")]
    [InlineData(1 << 3, float.PositiveInfinity, "mid")]
    [InlineData((1 << 0) | (1 << 3), float.PositiveInfinity, "mid,low")]
    [InlineData(1 << 7, float.PositiveInfinity, "")]
    [InlineData(-1, 8f, "high,mid")]
    [InlineData(-1, 5f, "")]
    public void Masks_AndMaxDistance_ChooseTheHits(int mask, float maxDistance, string expected)
    {
        Stack();

        var all = string.Join(",", Physics.RaycastAll(Down, maxDistance, mask).Select(h => h.collider!.name));
        var hitNearest = Physics.Raycast(Down, out var nearest, maxDistance, mask);

        Assert.Equal(expected, all);
        Assert.Equal(expected.Length > 0, hitNearest);
        if (hitNearest) Assert.Equal(expected.Split(',')[0], nearest.collider!.name);
    }

    [Fact]
    public void Triggers_AreHitUnlessQueriesSkipThem()
    {
        Stack();
        Box("zone", new Vector3(0, 6, 0), Vector3.One, trigger: true);

        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Equal("zone", hit.collider!.name);

        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(Down, out hit));
        Assert.Equal("high", hit.collider!.name);
        Assert.DoesNotContain(Physics.RaycastAll(Down), h => h.collider!.isTrigger);
    }

    [Fact]
    public void MovedStaticCollider_IsHitWhereItIsAfterTheNextStep()
    {
        var box = Box("box", Vector3.Zero, Vector3.One);
        Physics.OptimizeBroadPhase();
        Assert.True(Physics.Raycast(Down, out _));

        box.transform.position = new Vector3(5, 0, 0);
        Steps(1);

        Assert.False(Physics.Raycast(Down, out _));
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);
    }

    public enum Shape
    {
        ScaledBox,
        ScaledSphere,
        CapsuleAlongX,
        CapsuleAlongZ,
        OffsetCentre,
    }

    /// <summary>Each shape at the origin; a ray along −X from x = 10 meets it at 10 − (its reach along +X).</summary>
    [Theory]
    [InlineData(Shape.ScaledBox, 1f)]
    [InlineData(Shape.ScaledSphere, 1.5f)]
    [InlineData(Shape.CapsuleAlongX, 1.5f)]
    [InlineData(Shape.CapsuleAlongZ, 0.5f)]
    [InlineData(Shape.OffsetCentre, 2.5f)]
    public void Shapes_HaveTheirSizeScaleAndDirection(Shape shape, float reach)
    {
        var o = new SceneObject("shape");
        switch (shape)
        {
            case Shape.ScaledBox:
                o.transform.localScale = new Vector3(2, 1, 1);
                o.AddComponent<BoxCollider>();
                break;
            case Shape.ScaledSphere:
                o.transform.localScale = new Vector3(1, 3, 1);
                o.AddComponent<SphereCollider>();
                break;
            case Shape.CapsuleAlongX:
                var x = o.AddComponent<CapsuleCollider>();
                x.height = 3;
                x.direction = 0;
                break;
            case Shape.CapsuleAlongZ:
                var z = o.AddComponent<CapsuleCollider>();
                z.height = 3;
                z.direction = 2;
                break;
            case Shape.OffsetCentre:
                o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                var b = o.AddComponent<BoxCollider>();
                b.center = new Vector3(0, 0, 2); // local +Z is world +X after a quarter turn about Y
                break;
        }

        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var hit));

        Assert.Equal(10f - reach, hit.distance, 3);
        var bounds = o.GetComponent<Collider>()!.bounds;
        Assert.Equal(reach, bounds.max.X, 3);
    }
}
