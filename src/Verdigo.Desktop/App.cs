using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>What the window and the headless run share: the scene to build and when to stop.</summary>
internal static class App
{
    /// <summary>The scene the options ask for.</summary>
    public static Action SceneBuilder(DesktopOptions options) => options.Demo ? DemoScene.Build : GameScene.Build;

    /// <summary>
    /// Points the gateway at the deployment's back end, or at the one given with --backend. Runs after the game's
    /// static services are reset and before the scene is built.
    /// </summary>
    public static void ConfigureServices(DesktopOptions options)
    {
        if (options.Backend is not null) Deployment.Override(Deployment.BackendUrlKey, options.Backend);
        Gateway.Endpoint = Deployment.BackendUrl;
    }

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
