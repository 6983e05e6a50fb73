namespace Verdigo.Engine.Tests;


[Collection("Engine")]
public sealed class MultiTouchTests : EngineFixture
{
    private static Touch[] Touches()
    {
        var all = new Touch[Input.touchCount];
        for (var i = 0; i < all.Length; i++) all[i] = Input.GetTouch(i);
        return all;
    }

    [Fact]
    public void FingersKeepTheOrderTheyWentDownIn_WithTheirPhasesAndMovement()
    {
        Host.TouchDown(2, 0.5f, 0.5f);
        Frame();
        Assert.Equal([(2, TouchPhase.Began)], Touches().Select(t => (t.fingerId, t.phase)));

        Host.TouchDown(0, 0.25f, 0.5f);
        Host.TouchDown(2, 0.6f, 0.5f);
        Frame();
        var two = Touches();
        Assert.Equal([(2, TouchPhase.Moved), (0, TouchPhase.Began)], two.Select(t => (t.fingerId, t.phase)));
        Assert.Equal(0.1f * Screen.width, two[0].deltaPosition.X, 3);
        Assert.True(Input.GetMouseButton(0), "finger 0 is also the pointer");

        Host.TouchDown(7, 0.9f, 0.9f);
        Frame();
        Assert.Equal([(2, TouchPhase.Stationary), (0, TouchPhase.Stationary), (7, TouchPhase.Began)], Touches().Select(t => (t.fingerId, t.phase)));

        // The first finger lifts: it shows once as ended in its place, then the others move up.
        Host.TouchUp(2);
        Frame();
        Assert.Equal([(2, TouchPhase.Ended), (0, TouchPhase.Stationary), (7, TouchPhase.Stationary)], Touches().Select(t => (t.fingerId, t.phase)));
        Frame();
        Assert.Equal([0, 7], Touches().Select(t => t.fingerId));

        Host.TouchUp(0);
        Host.TouchUp(7);
        Frame();
        Assert.Equal(2, Input.touchCount);
        Frame();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void WithTheMouseStandingForTheFinger_NoTouchesAreReported()
    {
        Input.touchSupported = false;
        Host.TouchDown(0, 0.5f, 0.5f);
        Host.TouchDown(1, 0.6f, 0.5f);
        Frame();
        Assert.Equal(0, Input.touchCount);
        Assert.True(Input.GetMouseButton(0));
    }
}
