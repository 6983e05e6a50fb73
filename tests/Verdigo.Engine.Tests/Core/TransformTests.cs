/*
 * Checks rotation conventions, parenting and lookup on Transform against values worked out by
 * hand. Unrotated, forward is +Z, and a positive yaw turns it toward +X; angles read back from 0
 * up to but not including 360. World values are derived from the parent chain, so moving a parent
 * moves its children while their local values stay put. Vectors are compared by distance, within
 * Eps.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests : EngineFixture
{
    private const float Eps = 1e-4f;

    [Fact]
    public void PositiveYaw_TurnsForwardTowardRight()
    {
        var t = new SceneObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, t.forward);
        t.eulerAngles = new Vector3(0, -90, 0);
        AssertNear(-Vector3.UnitX, t.forward);
        // Set as −90 but read back as 270, because angles are normalised on reading.
        Assert.Equal(270f, t.eulerAngles.Y, 3);
    }

    [Fact]
    public void EulerOrder_IsZThenXThenY()
    {
        var t = new SceneObject("t").transform;
        t.eulerAngles = new Vector3(30, 40, 50);
        // In System.Numerics the right-hand factor of a quaternion product acts first, so this
        // turns about Z, then X, then Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(40))
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(30))
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(50));
        // Two axes are enough, since right and up between them fix the whole rotation.
        AssertNear(Vector3.Transform(Vector3.UnitX, expected), t.right);
        AssertNear(Vector3.Transform(Vector3.UnitY, expected), t.up);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 40, 50)]
    [InlineData(350, 10, 200)]
    [InlineData(89, 0, 0)]
    [InlineData(280, 359, 1)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z)
    {
        var t = new SceneObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var e = t.eulerAngles;
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
        Assert.InRange(e.Z, 0f, 359.9999f);
        // Different angle triples can describe one rotation, so the read-back is applied to a
        // second transform and the rotations are compared, not the numbers.
        var again = new SceneObject("u").transform;
        again.eulerAngles = e;
        // A quaternion and its negative are the same rotation, so a dot product near −1 passes as
        // well.
        Assert.True(Quaternion.Dot(t.rotation, again.rotation) is > 0.9999f or < -0.9999f, "the read-back angles describe the same rotation");
    }

    [Fact]
    public void Parenting_KeepsWorldPlacementOrLocalValues()
    {
        var parent = new SceneObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept").transform;
        kept.position = new Vector3(10, 0, 5);
        kept.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, 5), kept.position);
        // The world offset from the parent is (0, 0, 5). Undoing the 90° yaw turns it to (−5, 0,
        // 0), and dividing by the scale of 2 gives −2.5.
        AssertNear(new Vector3(-2.5f, 0, 0), kept.localPosition);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), kept.localScale);

        var local = new SceneObject("local").transform;
        local.localPosition = new Vector3(0, 0, 1);
        local.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 1), local.localPosition);
        // The local (0, 0, 1) doubles to 2, turns toward +X and is added to the parent's 10,
        // giving 12.
        AssertNear(new Vector3(12, 0, 0), local.position);

        parent.position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(2, 0, 0), local.position);
        AssertNear(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void WorldRotation_ComposesParentThenChild()
    {
        var parent = new SceneObject("p").transform;
        parent.eulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c").transform;
        child.SetParent(parent, false);
        child.localEulerAngles = new Vector3(0, 45, 0);
        Assert.Equal(135f, child.eulerAngles.Y, 3);
        child.rotation = Quaternion.Identity;
        // To face world identity under a parent at 90°, the child needs a local yaw of −90, read
        // back as 270.
        Assert.Equal(270f, child.localEulerAngles.Y, 3);
    }

    [Fact]
    public void FindAndPaths_ReachActiveObjectsOnly()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        var c = new SceneObject("c");
        c.transform.SetParent(b.transform);
        Assert.Same(c, Scene.Find("a/b/c"));
        Assert.Same(c, Scene.Find("c"));
        Assert.Same(c.transform, a.transform.Find("b/c"));
        // Switching off b hides c too, though c itself stays active. Scene.Find then misses it,
        // but a search from a transform still reaches it.
        b.SetActive(false);
        Assert.Null(Scene.Find("a/b/c"));
        Assert.Null(Scene.Find("c"));
        Assert.Same(c.transform, a.transform.Find("b/c"));
    }

    [Fact]
    public void ParentingUnderOwnDescendant_IsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        // Allowing this would make a its own ancestor, and a walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }
}
