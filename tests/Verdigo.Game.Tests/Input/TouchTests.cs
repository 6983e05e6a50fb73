using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.gameplay;

namespace Verdigo.Tests.input;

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
