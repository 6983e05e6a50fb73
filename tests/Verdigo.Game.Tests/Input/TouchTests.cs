using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;

namespace Verdigo.Tests.InputTests;

[Collection("Game")]
public sealed class TouchTests
{
    [Fact]
    public void APressIsATapUntilItMovesPastATenthOfAPixel_ThenADragForGood()
    {
        var touch = new BaseTouchManager.Touch(new Vector2(100, 100));
        touch.UpdateTouch(0.1f, new Vector2(100.05f, 100));
        Assert.Equal(BaseTouchManager.TouchType.Tap, touch.touchType);
        touch.UpdateTouch(0.1f, new Vector2(100.2f, 100));
        Assert.Equal(BaseTouchManager.TouchType.Drag, touch.touchType);
        touch.UpdateTouch(0.1f, new Vector2(100, 100));
        Assert.Equal(BaseTouchManager.TouchType.Drag, touch.touchType);
        Assert.Equal(0.3f, touch.duration, 5);
        Assert.Equal(0.4f, touch.distance, 4);
        Assert.Equal(Vector2.Zero, touch.delta);
        Assert.Equal(-0.2f, touch.updateDelta.X, 4);
        Assert.Equal(new Vector2(100.2f, 100), touch.previousPosition);
        Assert.Equal(0f, new BaseTouchManager.Touch(Vector2.One).movementSpeed);
    }

    [Fact]
    public void TheManagerTracksAPressFromFirstToLastFrame_AndKeepsTheLastOne()
    {
        using var play = new Play();
        var touch = Game.Get<TouchManager>()!;
        play.host.Press(0.25f, 0.5f);
        play.host.Frame();
        var first = touch.currentTouch!;
        Assert.Equal(HeadlessHost.ToPixels(0.25f, 0.5f), first.origin);
        play.host.Press(0.3f, 0.5f);
        play.host.Frame();
        Assert.Same(first, touch.currentTouch);
        Assert.Equal(BaseTouchManager.TouchType.Drag, first.touchType);
        play.host.Release();
        play.host.Frame();
        Assert.Null(touch.currentTouch);
        Assert.Same(first, touch.lastTouch);
        Assert.Equal(0f, touch.zoomSpeed);

        // The next press is a fresh touch, and the last one stays as it ended while it is under way.
        play.host.Press(0.8f, 0.5f);
        play.host.Frame();
        var second = touch.currentTouch!;
        Assert.NotSame(first, second);
        Assert.Equal(BaseTouchManager.TouchType.Tap, second.touchType);
        Assert.Equal(HeadlessHost.ToPixels(0.8f, 0.5f), second.origin);
        Assert.Equal(0f, second.duration);
        Assert.Equal(HeadlessHost.ToPixels(0.25f, 0.5f), touch.lastTouch!.origin);
        Assert.Equal(BaseTouchManager.TouchType.Drag, touch.lastTouch.touchType);
        play.host.Release();
        play.host.Frame();

        // A third press takes up the first press's touch again, started over as new.
        play.host.Press(0.6f, 0.5f);
        play.host.Frame();
        Assert.Same(first, touch.currentTouch);
        Assert.Equal(HeadlessHost.ToPixels(0.6f, 0.5f), first.origin);
        Assert.Equal(BaseTouchManager.TouchType.Tap, first.touchType);
        Assert.Equal(0f, first.distance);
        Assert.Same(second, touch.lastTouch);
    }

    [Fact]
    public void TwoFingersLandingTogether_OnlyZoom_AboutTheMidpointOfTheirFirstFrame()
    {
        using var play = new Play();
        var touch = Game.Get<TouchManager>()!;
        play.host.TouchDown(0, 0.4f, 0.5f);
        play.host.TouchDown(1, 0.6f, 0.5f);
        play.host.Frame();
        Assert.Null(touch.currentTouch);
        Assert.Equal(0f, touch.zoomSpeed);
        var middle = HeadlessHost.ToPixels(0.5f, 0.5f);
        Assert.Equal(new Vector3(middle, 0), touch.zoomLocation);

        // Spreading by 0.05 of the width on each side: the fingers are 0.1 × 540 = 54 pixels further apart.
        play.host.TouchDown(0, 0.35f, 0.4f);
        play.host.TouchDown(1, 0.65f, 0.4f);
        play.host.Frame();
        Assert.Null(touch.currentTouch);
        Assert.Equal(54f, touch.zoomSpeed, 2);
        Assert.Equal(new Vector3(middle, 0), touch.zoomLocation);

        play.host.TouchDown(0, 0.4f, 0.4f);
        play.host.TouchDown(1, 0.6f, 0.4f);
        play.host.Frame();
        Assert.Equal(-54f, touch.zoomSpeed, 2);

        // A frame with one finger resets the point; the next pinch starts from a fresh midpoint.
        play.host.TouchUp(1);
        play.host.Frame();
        play.host.Frame();
        Assert.Equal(Vector3.Zero, touch.zoomLocation);
        play.host.TouchDown(1, 0.8f, 0.4f);
        play.host.Frame();
        Assert.Equal(new Vector3(HeadlessHost.ToPixels(0.6f, 0.4f), 0), touch.zoomLocation);
    }

    [Fact]
    public void APinchOverATrackedPress_FreezesItsRecord_WhichResumesWithTheFirstFingerLeft()
    {
        using var play = new Play();
        var touch = Game.Get<TouchManager>()!;
        play.host.TouchDown(0, 0.3f, 0.5f);
        play.host.Frame();
        var record = touch.currentTouch!;
        play.host.TouchDown(1, 0.7f, 0.5f);
        play.host.TouchDown(0, 0.2f, 0.5f);
        play.host.Frame();
        play.host.Frame();
        Assert.Same(record, touch.currentTouch);
        Assert.Equal(HeadlessHost.ToPixels(0.3f, 0.5f), record.position);
        Assert.Equal(0f, record.duration);

        // Finger 0 lifts: the frame it ends in ends the press, and the next press follows finger 1.
        play.host.TouchUp(0);
        play.host.Frame();
        Assert.Null(touch.currentTouch);
        Assert.Same(record, touch.lastTouch);
        play.host.Frame();
        Assert.Equal(HeadlessHost.ToPixels(0.7f, 0.5f), touch.currentTouch!.position);
    }

    [Fact]
    public void WithThreeFingers_ThePressFollowsTheFirstOne_AndNothingZooms()
    {
        using var play = new Play();
        var touch = Game.Get<TouchManager>()!;
        play.host.TouchDown(3, 0.1f, 0.1f);
        play.host.TouchDown(4, 0.5f, 0.5f);
        play.host.TouchDown(5, 0.9f, 0.9f);
        play.host.Frame();
        Assert.Equal(HeadlessHost.ToPixels(0.1f, 0.1f), touch.currentTouch!.position);
        play.host.TouchDown(3, 0.15f, 0.1f);
        play.host.TouchDown(5, 0.5f, 0.9f);
        play.host.Frame();
        Assert.Equal(HeadlessHost.ToPixels(0.15f, 0.1f), touch.currentTouch!.position);
        Assert.Equal(0f, touch.zoomSpeed);
        Assert.Equal(Vector3.Zero, touch.zoomLocation);
    }

    [Fact]
    public void InDesktopMode_TheMouseIsThePress_AndTheWheelZoomsInTheSameFrame()
    {
        using var play = new Play(options: new HeadlessOptions { Authoring = true, TouchInput = false });
        var touch = Game.Get<TouchManager>()!;
        Assert.True(BaseTouchManager.desktopMode);
        play.host.Press(0.6f, 0.4f);
        Input.AddScroll(2);
        play.host.Frame();
        Assert.NotNull(touch.currentTouch);
        Assert.Equal(0.2f, touch.zoomSpeed, 5);
        play.host.Frame();
        Assert.Equal(0f, touch.zoomSpeed);
        play.host.Release();
        play.host.Frame();
        Assert.Null(touch.currentTouch);
    }

    [Fact]
    public void OverTheUI_RayQueriesFindNothing_EvenWithAColliderBehind()
    {
        using var play = new Play();
        play.Until(() => play.Panel<UIPreLevel>() is not null, 2, "the pre-level panel covers the screen");
        var touch = Game.Get<TouchManager>()!;
        // Straight down onto the swing's right side, through the panel.
        var point = CameraFinder.Main!.WorldToScreenPoint(play.swing.rightBody.position);
        play.host.Press(point.X / Screen.width, 1f - point.Y / Screen.height);
        play.host.Frame();
        Assert.True(BaseTouchManager.IsPointerOverUI);
        Assert.Null(touch.raycast().collider);
        Assert.Empty(touch.raycastAll());
        Assert.Empty(touch.raycastAllZoomLocation());

        // With the panel gone the same ray meets the swing.
        SceneObject.DestroyImmediate(play.Panel<UIPreLevel>()!.sceneObject);
        play.host.Frame();
        Assert.False(BaseTouchManager.IsPointerOverUI);
        Assert.Contains(touch.raycastAll(), h => h.collider!.GetComponentInParent<Swing>() is not null);
        Assert.NotNull(touch.raycast().collider);
    }

    [Fact]
    public void APressThatBeganOnThePreLevelPanel_TurnsTheSwingOnceThePanelHasGone()
    {
        using var play = new Play();
        play.Until(() => play.Panel<UIPreLevel>()?.state is UIPreLevel.StateWait, 3, "the pre-level panel waits");
        var touch = Game.Get<TouchManager>()!;
        play.host.Press(0.5f, 0.5f);
        play.host.Step(0.2);
        Assert.IsType<TouchManager.StateIdle>(touch.state);
        play.Until(() => play.main.state is MainManager.StateLevel, 1, "the run starts");
        play.host.Step(0.5);
        Assert.IsType<TouchManager.StateRotating>(touch.state);
        // The exact middle of the screen counts as the right half.
        Assert.True(play.heading > 10, "the held press turns the swing clockwise");
        play.host.Release();
        play.host.Step(0.1);
        Assert.IsType<TouchManager.StateIdle>(touch.state);
    }
}
