using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.util;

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
}
