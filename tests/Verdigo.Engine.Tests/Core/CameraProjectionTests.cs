/*
 * Checks the camera's mapping between world and viewport points in both directions, for
 * screen-space, orthographic and perspective set-ups. The screen is 540 × 960, viewport X and Y
 * run from 0 to 1 from the bottom left, and viewport Z is the depth in front of the camera.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.Core;

[Collection("Engine")]
public sealed class CameraProjectionTests : EngineFixture
{
    [Fact]
    public void A_screen_space_camera_sees_each_ui_point_at_its_own_pixel_through_the_viewport()
    {
        var o = new SceneObject("ui");
        var camera = o.AddComponent<Camera>();
        o.AddComponent<ScreenSpaceCamera>();
        // 135 / 540 = 0.25 and 720 / 960 = 0.75. The UI plane at z = 0 lies
        // ScreenSpaceCamera.Distance in front of the camera, which gives the depth.
        var viewport = camera.WorldToViewportPoint(new Vector3(135, 720, 0));
        Assert.Equal(new Vector3(0.25f, 0.75f, ScreenSpaceCamera.Distance), viewport);
        Assert.Equal(new Vector3(135, 720, 0), camera.ViewportToWorldPoint(viewport));
    }

    [Fact]
    public void A_sized_orthographic_camera_shows_twice_its_size_top_to_bottom()
    {
        var camera = new SceneObject("c").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        // 540 x 960: the top edge is 5 units up, the right edge 5 × 540 / 960 across.
        AssertNear(new Vector3(0, 5, 2), camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 2)));
        AssertNear(new Vector3(5 * 540f / 960f, 0, 0), camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 0)));
        // The way back: 2.5 is half of the 5 units above the centre, so Y is 0.5 + 0.25 = 0.75.
        AssertNear(new Vector3(1f, 0.75f, 3), camera.WorldToViewportPoint(new Vector3(5 * 540f / 960f, 2.5f, 3)));
    }

    [Fact]
    public void A_perspective_camera_round_trips_through_the_viewport()
    {
        var camera = new SceneObject("c").AddComponent<Camera>();
        // An offset and a turn about two axes, so a wrong sign or order in the view transform
        // would show.
        camera.transform.position = new Vector3(1, 10, -5);
        camera.transform.localEulerAngles = new Vector3(40, 10, 0);
        var point = new Vector3(2, 0, 12);
        var viewport = camera.WorldToViewportPoint(point);
        // Proves that the point is in view, which the round trip alone would not.
        Assert.InRange(viewport.X, 0f, 1f);
        Assert.InRange(viewport.Y, 0f, 1f);
        AssertNear(point, camera.ViewportToWorldPoint(viewport));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
}
