using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

/// <summary>A collider's world box after turns and scales, and its shape rebuilt when its scale changes.</summary>
[Collection("Engine")]
public sealed class ColliderShapeTests : PhysicsFixture
{
    private const float R2 = 1.4142135f;

    public static TheoryData<string, Vector3, float, Vector3, Vector3, Vector3> Turned => new()
    {
        { "unturned", Vector3.UnitY, 0, new Vector3(1, 4, 6), Vector3.One, new Vector3(0.5f, 2, 3) },
        { "a quarter turn about Y swaps X and Z", Vector3.UnitY, 90, new Vector3(1, 4, 6), Vector3.One, new Vector3(3, 2, 0.5f) },
        { "a quarter turn about X swaps Y and Z", Vector3.UnitX, 90, new Vector3(1, 4, 6), Vector3.One, new Vector3(0.5f, 3, 2) },
        { "a quarter turn about Z swaps X and Y", Vector3.UnitZ, 90, new Vector3(1, 4, 6), Vector3.One, new Vector3(2, 0.5f, 3) },
        { "a cube at 45 degrees about Y", Vector3.UnitY, 45, new Vector3(2, 2, 2), Vector3.One, new Vector3(R2, 1, R2) },
        { "45 degrees about Y", Vector3.UnitY, 45, new Vector3(1, 4, 6), Vector3.One, new Vector3(3.5f / R2, 2, 3.5f / R2) },
        { "-45 degrees about X", Vector3.UnitX, -45, new Vector3(1, 4, 6), Vector3.One, new Vector3(0.5f, 5f / R2, 5f / R2) },
        { "45 degrees about Z", Vector3.UnitZ, 45, new Vector3(1, 4, 6), Vector3.One, new Vector3(2.5f / R2, 2.5f / R2, 3) },
        { "a quarter turn about the slanted axis (1, 1, 1)", new Vector3(1, 1, 1), 90, new Vector3(1, 4, 6), Vector3.One, new Vector3(3.3867513f, 1.8540593f, 2.9433757f) },
        { "a mirrored scale, then a quarter turn about Y", Vector3.UnitY, 90, new Vector3(1, 4, 6), new Vector3(2, 1, -0.5f), new Vector3(1.5f, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Turned))]
    public void BoxBounds_HoldTheTurnedScaledBox_AndNoMore(string what, Vector3 axis, float degrees, Vector3 size, Vector3 scale, Vector3 extents)
    {
        var o = Box("box", new Vector3(3, 1, -2), size);
        o.transform.localScale = scale;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

        var collider = o.GetComponent<BoxCollider>()!;
        var bounds = collider.bounds;

        Assert.True(Vector3.Distance(extents, bounds.extents) < 1e-4f, $"{what}: extents {bounds.extents}, expected {extents}");
        Assert.Equal(new Vector3(3, 1, -2), bounds.center);
        Assert.Equal(new Vector3(3.2f, 0.9f, -2), collider.ClosestPointOnBounds(new Vector3(3.2f, 0.9f, -2)));
        var far = collider.ClosestPointOnBounds(new Vector3(100, -100, 0));
        Assert.True(Vector3.Distance(new Vector3(3 + extents.X, 1 - extents.Y, MathF.Min(0, -2 + extents.Z)), far) < 1e-4f, $"{what}: nearest point {far}");
    }

    public enum Rescaled
    {
        StaticItself,
        StaticsParent,
        BodyItself,
        BodysChild,
        BodyAboveItsChild,
    }

    /// <summary>A unit box at the origin; the object named by the case is stretched four times along Y.</summary>
    [Theory]
    [InlineData(Rescaled.StaticItself)]
    [InlineData(Rescaled.StaticsParent)]
    [InlineData(Rescaled.BodyItself)]
    [InlineData(Rescaled.BodysChild)]
    [InlineData(Rescaled.BodyAboveItsChild)]
    public void ScaledCollider_TakesItsNewSizeAtTheNextStep(Rescaled rescaled)
    {
        SceneObject box;
        SceneObject stretched;
        switch (rescaled)
        {
            case Rescaled.StaticItself:
            case Rescaled.BodyItself:
                stretched = box = Box("box", Vector3.Zero, Vector3.One);
                if (rescaled == Rescaled.BodyItself) Body(box, kinematic: true);
                break;
            default:
                var holder = new SceneObject("holder");
                if (rescaled != Rescaled.StaticsParent) Body(holder, kinematic: true);
                box = Box("box", Vector3.Zero, Vector3.One, parent: holder.transform);
                stretched = rescaled == Rescaled.BodysChild ? box : holder;
                break;
        }
        var probe = Box("probe", new Vector3(0, 1.5f, 0), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        Body(probe, kinematic: true);
        var log = probe.AddComponent<ContactLog>();
        Steps(2);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0.3f), -Vector3.UnitY, out var before) && before.collider!.name == "box");
        Assert.Equal(9.5f, before.distance, 3);
        Assert.Empty(log.Calls);

        stretched.transform.localScale = new Vector3(1, 4, 1);
        Steps(1);

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0.3f), -Vector3.UnitY, out var after) && after.collider!.name == "box");
        Assert.Equal(8f, after.distance, 3);
        Assert.Equal(["Enter:box"], log.Calls);
    }
}
