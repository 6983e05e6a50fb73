using System.Diagnostics;

namespace Verdigo.Desktop;

/// <summary>
/// Tells a start-up benchmark when the first frame is on screen: with VERDIGO_FIRST_FRAME_PROBE set, one line
/// "first frame N ms" (since the process started) goes to standard output once the first frame has been presented.
/// </summary>
internal static class FirstFrameProbe
{
    public const string Variable = "VERDIGO_FIRST_FRAME_PROBE";

    public static void Report()
    {
        if (Environment.GetEnvironmentVariable(Variable) is null) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine("first frame " + since.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        Console.Out.Flush();
    }
}
