using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>What the window and the headless run share: the scene to build and when to stop.</summary>
internal static class App
{
    /// <summary>The scene the options ask for.</summary>
    public static Action SceneBuilder(DesktopOptions options) => options.Demo ? DemoScene.Build : GameScene.Build;

    /// <summary>Whether the run has done the frames or seconds it was asked for.</summary>
    public static bool Done(DesktopOptions options, int frames) =>
        (options.Frames is { } n && frames >= n) || (options.Seconds is { } s && Time.timeAsDouble >= s - 1e-9);

    /// <summary>Feeds the script's pointer into the engine for the frame about to run.</summary>
    public static void FeedScript(InputScript script, double time)
    {
        script.Advance(time);
        Input.SetPointer(script.Down, HeadlessHost.ToPixels(script.Position.X, script.Position.Y));
    }
}
