namespace Verdigo.Engine;

/// <summary>The size of the screen (the window on a desktop) in pixels; the host sets it through <see cref="HostControls"/>.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;

    public static int height { get; internal set; } = 960;

    /// <summary>Dots per inch; 0 when the platform does not say.</summary>
    public static float dpi { get; internal set; } = 96f;

    /// <summary>
    /// Pixels at each edge of the screen that a notch, rounded corners or a system bar cover; none on a desktop.
    /// A host sets them (through its settings) to try a notched phone's screen.
    /// </summary>
    public static SafeAreaInsets safeAreaInsets { get; internal set; }

    /// <summary>The part of the screen that nothing covers, in pixels from the bottom-left; never empty.</summary>
    public static Rect safeArea
    {
        get
        {
            var i = safeAreaInsets;
            var w = MathF.Max(1f, width - i.left - i.right);
            var h = MathF.Max(1f, height - i.top - i.bottom);
            return new Rect(MathF.Min(i.left, MathF.Max(0f, width - 1f)), MathF.Min(i.bottom, MathF.Max(0f, height - 1f)), w, h);
        }
    }

    [StaticReset]
    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96f;
        safeAreaInsets = default;
    }
}
