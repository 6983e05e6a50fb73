using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersGeometryTests : IDisposable
{
    private static readonly Plane _Ground = new(Vector3.UnitY, 0);

    private readonly HeadlessHost _host = GameScene.Headless(new HeadlessOptions { BuildScene = BuildCamera });

    public void Dispose() => _host.Dispose();

    /// <summary>A camera 10 above the origin, looking straight down.</summary>
    private static void BuildCamera()
    {
        var o = new SceneObject("Main Camera");
        o.transform.localPosition = new Vector3(0, 10, 0);
        o.transform.localEulerAngles = new Vector3(90, 0, 0);
        o.AddComponent<Camera>();
    }

    private static Vector3 Centre => new(Screen.width / 2f, Screen.height / 2f, 0);

    [Fact]
    public void ScreenToPoint_HitsThePlaneUnderTheScreenPoint_WithTheMainCamera()
    {
        var hit = Helpers.ScreenToPoint(_Ground, Centre);
        Assert.NotNull(hit);
        Assert.Equal(0f, hit.Value.X, 4);
        Assert.Equal(0f, hit.Value.Y, 4);
        Assert.Equal(0f, hit.Value.Z, 4);
    }

    [Fact]
    public void ScreenToPoint_GivesNothingForAPlaneBehindOrAlongTheRay()
    {
        Assert.Null(Helpers.ScreenToPoint(new Plane(Vector3.UnitY, -20), Centre));
        Assert.Null(Helpers.ScreenToPoint(new Plane(Vector3.UnitX, 0), Centre));
    }

    [Fact]
    public void ScreenToPoint_UsesTheGivenCamera()
    {
        var other = new SceneObject("Side Camera");
        other.transform.localPosition = new Vector3(5, 10, 0);
        other.transform.localEulerAngles = new Vector3(90, 0, 0);
        var hit = Helpers.ScreenToPoint(_Ground, Centre, other.AddComponent<Camera>());
        Assert.Equal(5f, hit!.Value.X, 4);
    }

    private static Camera CameraAt(string name, Vector3 position, Vector3? euler = null, float fov = 60f)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = position;
        o.transform.localEulerAngles = euler ?? Vector3.Zero;
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Z, actual.Z, digits);
    }

    private static SceneObject BoxAt(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.localPosition = position;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    // On the 540 × 960 screen, height over width is 16 / 9.
    public static TheoryData<Vector3, Vector3, float, float, float, float, float> OrthoSizes => new()
    {
        // The sides need 4 × 16/9; the top needs only 6.
        { new Vector3(1, 2, 0), new Vector3(3, 4, 0), 0f, 0f, 0f, 0f, 7.1111f },
        // Half again at the top: 1.5 × 6.
        { new Vector3(1, 2, 0), new Vector3(3, 4, 0), 0.5f, 0f, 0f, 0f, 9f },
        // A quarter more on the left: 1.25 × |1 - 3| × 16/9 against 4 × 16/9 on the right.
        { new Vector3(1, 2, 0), new Vector3(3, 4, 0), 0f, 0f, 0f, 1.5f, 8.8889f },
        // Half again on the right: 1.5 × 4 × 16/9.
        { new Vector3(1, 2, 0), new Vector3(3, 4, 0), 0f, 0.5f, 0f, 0f, 10.6667f },
        // Lowered, the bottom edge is the far one: half again there, 1.5 × |-2 - 4|, beats the sides' 4 × 16/9.
        { new Vector3(1, -2, 0), new Vector3(3, 4, 0), 0f, 0f, 0.5f, 0f, 9f },
    };

    [Theory]
    [MemberData(nameof(OrthoSizes))]
    public void CalculateOrthoSize_TakesTheLargerOfTheVerticalAndTheScaledHorizontalNeed(Vector3 centre, Vector3 extents, float top, float right, float bottom, float left, float expected)
    {
        var bounds = new Bounds { center = centre, extents = extents };
        Assert.Equal(expected, Helpers.CalculateOrthoSize(bounds, false, top, right, bottom, left), 3);
    }

    [Fact]
    public void CalculateOrthoSize_WidensThePaddingsByTheStripsOutsideTheSafeArea()
    {
        // 60 pixels cut off at the bottom and at the top of 960: each padding grows by 1/16.
        Screen.safeAreaInsets = new SafeAreaInsets(0, 60, 0, 60);
        var bounds = new Bounds { center = Vector3.Zero, extents = new Vector3(1, 5, 0) };
        Assert.Equal(5f, Helpers.CalculateOrthoSize(bounds, false, 0, 0, 0, 0), 4);
        Assert.Equal(5.3125f, Helpers.CalculateOrthoSize(bounds, true, 0, 0, 0, 0), 4);
    }

    // Strips of a tenth of the 540 x 960 screen, one edge at a time: each widens its own edge's padding only.
    [Theory]
    [InlineData(0, 96, 0, 0, 0.1f, 0, 0, 0)] // a notch at the top
    [InlineData(0, 0, 0, 96, 0, 0, 0.1f, 0)] // a bar at the bottom
    [InlineData(54, 0, 0, 0, 0, 0, 0, 0.1f)]
    [InlineData(0, 0, 54, 0, 0, 0.1f, 0, 0)]
    [InlineData(54, 96, 0, 48, 0.1f, 0, 0.05f, 0.1f)]
    public void TheSafeArea_WidensThePaddingOfTheEdgeItCovers(int left, int top, int right, int bottom, float padTop, float padRight, float padBottom, float padLeft)
    {
        Screen.safeAreaInsets = new SafeAreaInsets(left, top, right, bottom);
        var cam = CameraAt("Ortho", new Vector3(0, 0, -10));
        var bounds = new Bounds { center = new Vector3(2, 3, 0), extents = new Vector3(1, 2, 1) };
        var widened = Helpers.CalculateOrthoSizeAndPosisiton(cam, bounds, true, 0, 0, 0, 0);
        var given = Helpers.CalculateOrthoSizeAndPosisiton(cam, bounds, false, padTop, padRight, padBottom, padLeft);
        Assert.Equal(given.size, widened.size, 4);
        AssertNear(given.position, widened.position);
        var bounds2 = new Bounds { center = new Vector3(0.5f, -1, 0), extents = new Vector3(1, 5, 0) };
        Assert.Equal(Helpers.CalculateOrthoSize(bounds2, false, padTop, padRight, padBottom, padLeft), Helpers.CalculateOrthoSize(bounds2, true, 0, 0, 0, 0), 4);
        // Around the perspective camera's axis, every corner's own padding counts.
        var perspective = CameraAt("Perspective", Vector3.Zero);
        var around = new Bounds { center = new Vector3(0, 0, 4), extents = new Vector3(1, 1, 1) };
        AssertNear(Helpers.PerspectiveCameraFit(perspective, around, false, padTop, padRight, padBottom, padLeft), Helpers.PerspectiveCameraFit(perspective, around, true, 0, 0, 0, 0));
    }

    [Fact]
    public void CalculateOrthoSizeAndPosisiton_FramesTheBoundsInTheCamerasSpace_AtItsOwnZ()
    {
        var cam = CameraAt("Ortho", new Vector3(0, 0, -10));
        var bounds = new Bounds { center = new Vector3(2, 3, 0), extents = new Vector3(1, 2, 1) };

        var plain = Helpers.CalculateOrthoSizeAndPosisiton(cam, bounds, false, 0, 0, 0, 0);
        Assert.Equal(2f, plain.size, 4);
        AssertNear(new Vector3(2, 3, -10), plain.position);

        // A quarter of the screen kept free at the top: d = 2 / 0.75, and the centre moves up by a quarter of 2d, halved.
        var padded = Helpers.CalculateOrthoSizeAndPosisiton(cam, bounds, false, 0.25f, 0, 0, 0);
        Assert.Equal(2.6667f, padded.size, 3);
        AssertNear(new Vector3(2, 3.6667f, -10), padded.position);

        // A quarter at the top and an eighth at the bottom: d = 2 / 0.625, and the centre moves up by an eighth of 2d, halved.
        var both = Helpers.CalculateOrthoSizeAndPosisiton(cam, bounds, false, 0.25f, 0, 0.125f, 0);
        Assert.Equal(3.2f, both.size, 3);
        AssertNear(new Vector3(2, 3.4f, -10), both.position);
        // A quarter on the left and an eighth on the right: the width needs 1 / 0.625 × 16/9, and the centre moves
        // right by an eighth of 2d × 16/9, halved.
        var sides = Helpers.CalculateOrthoSizeAndPosisiton(cam, bounds, false, 0, 0.125f, 0, 0.25f);
        Assert.Equal(2.8444f, sides.size, 3);
        AssertNear(new Vector3(2.4444f, 3, -10), sides.position);
    }

    // Vertical half angle 30 degrees; horizontal taken as 30 × 0.5625 = 16.875 degrees. Each corner takes the padding
    // of its own side: upper corners the top's, left corners the left's.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 3.2966f)] // 1 / tan(16.875°)
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 5.1962f)] // top 1: 3 / tan(30°)
    [InlineData(0f, 0.5f, 0f, 0f, 2f, 0f, 4.3301f)] // raised, bottom 2 on the lower corners: 0.5 × 5 / tan(30°)
    [InlineData(0.5f, 0f, 0f, 0f, 0f, 2f, 8.2414f)] // moved right, left 2 on the left corners: 0.5 × 5 / tan(16.875°)
    [InlineData(0.5f, 0f, 0f, 1f, 0f, 0f, 14.8345f)] // moved right, right 1 on the right corners: 1.5 × 3 / tan(16.875°)
    public void PerspectiveCameraFit_StepsBackUntilTheWidestCornerFits(float x, float y, float top, float right, float bottom, float left, float distance)
    {
        var cam = CameraAt("Perspective", Vector3.Zero);
        var bounds = new Bounds { center = new Vector3(x, y, 0), extents = new Vector3(1, 1, 0) };
        AssertNear(new Vector3(0, 0, -distance), Helpers.PerspectiveCameraFit(cam, bounds, false, top, right, bottom, left));
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 0f)]
    public void PositionCameraRelative_GivesThePointTheOtherCameraSeesAtTheSameViewportPlace(bool atZero, float z)
    {
        var current = CameraAt("Current", new Vector3(0, 0, -10));
        var target = CameraAt("Target", new Vector3(5, 0, -10));
        AssertNear(new Vector3(6, 1, z), Helpers.PositionCameraRelative(new Vector3(1, 1, 0), current, target, atZero));
    }

    // The screen's aspect is 540 / 960 = 0.5625.
    [Theory]
    [InlineData(0.5625f, 1.5625f, 0f)]
    [InlineData(0.0625f, 1.0625f, 5f)]
    [InlineData(0.3f, 0.5f, 10f)]
    [InlineData(1f, 2f, 0f)]
    public void AspectRatioPosition_PlacesTheCameraByWhereTheClampedAspectLiesBetweenTheRatios(float minRatio, float maxRatio, float expectedX)
    {
        var cam = CameraAt("Aspect", Vector3.Zero);
        Helpers.AspectRatioPosition(cam, minRatio, Vector3.Zero, maxRatio, new Vector3(10, 0, 0));
        Assert.Equal(expectedX, cam.transform.position.X, 3);
    }

    [Fact]
    public void Bounds_OfObjectsWithoutTheChosenKind_IsTheEmptyBoxAtTheOrigin()
    {
        var bare = new SceneObject("Bare");
        bare.transform.localPosition = new Vector3(5, 5, 5);
        Assert.Equal(new Bounds(), Helpers.Bounds(bare, BoundingMethod.Collider, true));
        Assert.Equal(new Bounds(), Helpers.Bounds([null, bare], BoundingMethod.Mesh, true));
        Assert.Equal(new Bounds(), Helpers.Bounds(BoxAt("Box", Vector3.Zero, Vector3.One), BoundingMethod.Collider2D, true));
    }

    [Fact]
    public void Bounds_GrowsOverEveryColliderBelow_OrTakesTheObjectsOwnOnly()
    {
        var root = BoxAt("Root", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        BoxAt("Child", new Vector3(4, 0, 0), new Vector3(2, 2, 2), root.transform);
        var all = Helpers.Bounds(root, BoundingMethod.Collider, true);
        AssertNear(new Vector3(2, 0, 0), all.center);
        AssertNear(new Vector3(3, 1, 1), all.extents);
        var own = Helpers.Bounds(root, BoundingMethod.Collider, false);
        AssertNear(new Vector3(1, 1, 1), own.extents);
    }

    [Fact]
    public void InverseTransformBounds_TurnsAndScalesTheExtentsIntoLocalSpace()
    {
        var t = new SceneObject("Space").transform;
        t.localPosition = new Vector3(1, 0, 0);
        t.localEulerAngles = new Vector3(0, 90, 0);
        t.localScale = new Vector3(2, 2, 2);
        var local = Helpers.InverseTransformBounds(t, new Bounds { center = new Vector3(1, 0, 4), extents = new Vector3(2, 1, 4) });
        AssertNear(new Vector3(-2, 0, 0), local.center);
        // The world x extent lies along local z and the world z extent along local x, both halved by the scale.
        AssertNear(new Vector3(2, 0.5f, 1), local.extents);
    }

    [Fact]
    public void Corners_ComeInTheirFixedOrder()
    {
        var corners = Helpers.Corners(new Bounds { center = new Vector3(10, 20, 30), extents = new Vector3(1, 2, 3) });
        Assert.Equal(
            [
                new Vector3(9, 18, 27), new Vector3(11, 18, 27), new Vector3(9, 18, 33), new Vector3(11, 18, 33),
                new Vector3(9, 22, 27), new Vector3(11, 22, 27), new Vector3(9, 22, 33), new Vector3(11, 22, 33),
            ],
            corners);
    }

    [Fact]
    public void SetLayerRecursively_ReachesEveryDescendant()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new SceneObject("Grandchild");
        grandchild.transform.SetParent(child.transform, false);
        Helpers.SetLayerRecursively(root, 5);
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(5, o.layer));
    }

    [Fact]
    public void ViewportToLocalSpace_HitsThePlaneFacingAlongTheTransformsForward()
    {
        // The main camera looks straight down from 10 above; a ground plane whose forward points up is 10 below it.
        var floor = new SceneObject("Floor").transform;
        floor.localPosition = new Vector3(3, 0, 0);
        floor.localEulerAngles = new Vector3(-90, 0, 0);
        var local = MathHelpers.ViewportToLocalSpace(new Vector2(0.5f, 0.5f), floor);
        AssertNear(new Vector3(-3, 0, 0), local);
    }
}
