using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersCameraRelativeTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless();

    public void Dispose() => _host.Dispose();

    private static Camera Ortho(string name, float size, Vector3 at)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.transform.position = at;
        return camera;
    }

    [Fact]
    public void APointSeenByOneCamera_LandsWhereTheOtherShowsTheSameViewportPlace()
    {
        // A world 10 units tall seen from z -10, and the UI's pixel world seen from z -100.
        var world = Ortho("world", 5, new Vector3(0, 0, -10));
        var ui = Ortho("ui", Screen.height / 2f, new Vector3(Screen.width / 2f, Screen.height / 2f, -100));
        var top = Helpers.PositionCameraRelative(new Vector3(0, 5, 3), world, ui, true);
        Assert.Equal(new Vector3(Screen.width / 2f, Screen.height, -90), top);
        // Without atZero the depth is the point's z less the camera's: 3 - -10.
        var deep = Helpers.PositionCameraRelative(new Vector3(0, 0, 3), world, ui, false);
        Assert.Equal(new Vector3(Screen.width / 2f, Screen.height / 2f, -100 + 23), deep);
    }
}
