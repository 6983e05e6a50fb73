namespace Verdigo.Engine;

/// <summary>The size of the screen (the window on a desktop) in pixels, set by the host.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;

    public static int height { get; set; } = 960;

    /// <summary>Dots per inch; 0 when the platform does not say.</summary>
    public static float dpi { get; set; } = 96f;

    [StaticReset]
    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96f;
    }
}
