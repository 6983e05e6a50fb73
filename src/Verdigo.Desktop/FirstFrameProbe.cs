using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Tells a start-up benchmark when the game is on screen: with VERDIGO_FIRST_FRAME_PROBE set, one line
/// "first frame N ms" (since the process started) once the first frame has been presented, and one line
/// "first playable frame N ms" once a frame with the course drawn and the pre-level panel up has been presented.
/// Set to "playable", the probe also ends the run at that frame.
/// </summary>
internal static class FirstFrameProbe
{
    public const string Variable = "VERDIGO_FIRST_FRAME_PROBE";
    public const string QuitWhenPlayable = "playable";

    // Read once: the window asks after every frame.
    private static readonly string? _Mode = Environment.GetEnvironmentVariable(Variable);

    [KeptAcrossResets("once per process, as its start is")]
    private static bool _PlayableReported;

    public static void Report()
    {
        if (_Mode is null) return;
        Print("first frame");
    }

    /// <summary>After a presented frame: reports the first playable one; true when the probe asks the run to end there.</summary>
    public static bool ReportPlayable()
    {
        if (_Mode is null || _PlayableReported) return false;
        if (Game.Get<MainManager>()?.state is not MainManager.StatePreLevel || Game.Get<ObstacleManager>() is not { obstacles.Count: > 0 } || !PanelUp<UIPreLevel>()) return false;
        _PlayableReported = true;
        Print("first playable frame");
        return _Mode == QuitWhenPlayable;
    }

    private static bool PanelUp<T>() where T : Component
    {
        foreach (var (_, layer) in CanvasManager.Layers)
        {
            if (!layer.Exists()) continue;
            var t = layer.transform;
            for (var i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).sceneObject;
                if (!child.IsDestroyed && child.GetComponent<T>() is { IsDestroyed: false }) return true;
            }
        }
        return false;
    }

    private static void Print(string what)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(what + " " + since.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        Console.Out.Flush();
    }
}
