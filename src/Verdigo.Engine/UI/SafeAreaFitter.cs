namespace Verdigo.Engine;

/// <summary>
/// Keeps a rectangle over the screen's safe area (<see cref="Screen.safeArea"/>), so that what it holds stays
/// clear of a notch, rounded corners and system bars. Its parent must cover the whole screen.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (transform is not RectTransform rt || Screen.width <= 0 || Screen.height <= 0) return;
        var area = Screen.safeArea;
        var min = new System.Numerics.Vector2(area.xMin / Screen.width, area.yMin / Screen.height);
        var max = new System.Numerics.Vector2(area.xMax / Screen.width, area.yMax / Screen.height);
        if (rt.anchorMin == min && rt.anchorMax == max) return;
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
    }
}
