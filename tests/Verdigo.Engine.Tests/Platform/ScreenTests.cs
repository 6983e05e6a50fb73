namespace Verdigo.Engine.Tests.Platform;

[Collection("Engine")]
public sealed class ScreenTests : EngineFixture
{
    // On the 540 × 960 screen, measured from the bottom-left: the bottom inset is the area's y, and the top inset
    // only shortens it, so a notch and a bar of different heights are not mixed up.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 540, 960)]
    [InlineData(0, 90, 0, 60, 0, 60, 540, 810)]
    [InlineData(0, 60, 0, 90, 0, 90, 540, 810)]
    [InlineData(0, 132, 0, 0, 0, 0, 540, 828)]
    [InlineData(0, 0, 0, 34, 0, 34, 540, 926)]
    [InlineData(30, 0, 10, 0, 30, 0, 500, 960)]
    [InlineData(10, 0, 30, 0, 10, 0, 500, 960)]
    public void TheSafeArea_LeavesOutEachEdgesOwnInset(int left, int top, int right, int bottom, float x, float y, float width, float height)
    {
        Screen.safeAreaInsets = new SafeAreaInsets(left, top, right, bottom);
        Assert.Equal(new Rect(x, y, width, height), Screen.safeArea);
    }

    [Theory]
    [InlineData(0, 4000, 0, 0)]
    [InlineData(0, 0, 0, 4000)]
    [InlineData(4000, 0, 0, 0)]
    [InlineData(0, 0, 4000, 0)]
    [InlineData(300, 600, 300, 600)]
    public void InsetsLargerThanTheScreen_LeaveASafeAreaThatIsNotEmpty_AndOnTheScreen(int left, int top, int right, int bottom)
    {
        Screen.safeAreaInsets = new SafeAreaInsets(left, top, right, bottom);
        var area = Screen.safeArea;
        Assert.True(area.width >= 1 && area.height >= 1, "not empty: " + area);
        Assert.True(area.xMin >= 0 && area.yMin >= 0 && area.xMax <= Screen.width && area.yMax <= Screen.height, "on the screen: " + area);
    }
}
