using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScreenSpaceTests : UiFixture
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 1170)]
    public void TheScreenSpaceCamera_SeesAUiPointWhereItIsDrawn_AndBack(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        var cameraObject = new SceneObject("UI Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<ScreenSpaceCamera>();
        var canvas = MakeCanvas();
        var button = MakeRect("button", canvas.transform, new Vector2(0.25f, 0.8f), new Vector2(100, 100));
        Frame();

        var drawn = button.screenRect.center;
        var seen = camera.WorldToScreenPoint(button.position);
        Assert.Equal(drawn.X, seen.X, 2);
        Assert.Equal(drawn.Y, seen.Y, 2);
        Assert.Equal(new Vector2(width * 0.25f, height * 0.8f), drawn);
        var back = camera.ScreenToWorldPoint(new Vector3(drawn, ScreenSpaceCamera.Distance));
        Assert.Equal(button.position.X, back.X, 2);
        Assert.Equal(button.position.Y, back.Y, 2);
        var ray = camera.ScreenPointToRay(new Vector3(drawn, 0));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        Assert.Equal(drawn.X, ray.origin.X, 2);
    }

    [Fact]
    public void ASafeAreaFitter_KeepsItsRectangleClearOfTheInsets_AsTheyChange()
    {
        var canvas = MakeCanvas();
        var safe = MakeRect("safe", canvas.transform, Vector2.Zero, Vector2.Zero);
        safe.Stretch();
        safe.sceneObject.AddComponent<SafeAreaFitter>();
        Frame();
        Assert.Equal(new Rect(0, 0, 1080, 1920), safe.screenRect);

        Screen.safeAreaInsets = new SafeAreaInsets(10, 132, 20, 68);
        Frame();
        Assert.Equal(new Rect(10, 68, 1050, 1720), Screen.safeArea);
        var r = safe.screenRect;
        Assert.Equal(10, r.xMin, 2);
        Assert.Equal(68, r.yMin, 2);
        Assert.Equal(1060, r.xMax, 2);
        Assert.Equal(1788, r.yMax, 2);
    }

    [Theory]
    [InlineData("0,44,0,34", 0, 44, 0, 34)]
    [InlineData(" 1, 2 ,3,4", 1, 2, 3, 4)]
    [InlineData("0,4096,0,0", 0, 4096, 0, 0)]
    public void SafeAreaInsets_ReadLeftTopRightBottom(string text, float l, float t, float r, float b)
    {
        Assert.True(SafeAreaInsets.TryParse(text, out var insets));
        Assert.Equal(new SafeAreaInsets(l, t, r, b), insets);
    }

    [Theory]
    [InlineData("0,44,0")]
    [InlineData("0,-1,0,0")]
    [InlineData("a,b,c,d")]
    [InlineData("0,5000,0,0")]
    public void SafeAreaInsets_RefuseOtherText(string text) => Assert.False(SafeAreaInsets.TryParse(text, out _));

    [Fact]
    public void ANamedElement_IsFoundAtTheCentreOfTheTopmostOneDrawn_AndAHiddenOneIsNot()
    {
        var low = MakeCanvas("low", SortingLayer.Modal, 100);
        var high = MakeCanvas("high", SortingLayer.Modal, 200);
        MakeImage("tapGo", low.transform, new Vector2(0.5f), new Vector2(100, 100), new Vector2(-200, 0));
        var front = MakeImage("tapGo", high.transform, new Vector2(0.5f), new Vector2(100, 100), new Vector2(300, 0));
        // A graphic under a named object finds that object's rectangle.
        var holder = MakeRect("tapHolder", low.transform, new Vector2(0.5f), new Vector2(200, 50), new Vector2(0, -400));
        MakeImage("icon", holder, new Vector2(0, 0.5f), new Vector2(20, 20));
        var hidden = MakeImage("tapHidden", low.transform, new Vector2(0.5f), new Vector2(100, 100));
        hidden.sceneObject.SetActive(false);
        Frame();

        Assert.Equal(new Vector2(840, 960), EventSystem.FindNamedCentre("tapGo"));
        Assert.Equal(new Vector2(540, 560), EventSystem.FindNamedCentre("tapHolder"));
        Assert.Null(EventSystem.FindNamedCentre("tapHidden"));
        Assert.Null(EventSystem.FindNamedCentre("nothing"));
        front.sceneObject.SetActive(false);
        Assert.Equal(new Vector2(340, 960), EventSystem.FindNamedCentre("tapGo"));
    }
}
