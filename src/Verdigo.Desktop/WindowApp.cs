using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>The game in a resizable portrait window: mouse as touch, the 3D scene drawn each frame.</summary>
internal static class WindowApp
{
    public static int Run(DesktopOptions options, InputScript? script)
    {
        // A replay steps game time and the wall clock by exactly one headless frame per frame drawn, in the
        // headless run's world, so that a solution found headless wins on screen however slowly frames draw.
        var watch = LineWatch.For(options);
        var host = App.HostOptions(options, watch: watch) with { OpenUrl = OsBrowser.Open };
        var replayClock = HostControls.Apply(host);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The fonts are rasterised while the window and its GL context are made; only their textures wait for it.
        var fonts = UiRenderer.PrepareFonts();
        if (!OpenWindow(options.Width, options.Height, options.Multisampling))
        {
            Console.Error.WriteLine("Cannot open the game window (is a display available? Try --headless).");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        HostControls.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var ui = new UiRenderer(fonts: fonts);
        // The window shows the game at once: its loading look goes up before the scene (type data, levels,
        // models, sound) is built, which takes a moment more.
        Raylib.BeginDrawing();
        ui.DrawLoadingFrame();
        Raylib.EndDrawing();
        FirstFrameProbe.Report();
        var renderer = new SceneRenderer();
        ui.drawCamera = renderer.DrawCamera;
        // Without a sound device the headless output stays in place and the game runs silently.
        RaylibAudioOutput.TryCreate(out var audio);
        if (audio is not null) AudioSystem.output = audio;
        host.BuildScene?.Invoke();
        RenderSettings.shadows = options.Shadows;
        RenderSettings.fog = options.Fog;
        var summary = new RunSummary();

        var clock = Time.Clock;
        var last = clock.RealtimeSeconds;
        var focused = true;
        var frames = 0;
        var quitting = false;
        string result;
        try
        {
            while (!quitting)
            {
                HostControls.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                double dt;
                if (replayClock is not null)
                {
                    dt = HeadlessApp.FrameTime;
                    replayClock.Advance(dt);
                }
                else
                {
                    var now = clock.RealtimeSeconds;
                    dt = now - last;
                    last = now;
                }

                if (script is not null)
                {
                    App.FeedScript(script, Time.timeAsDouble + Math.Min(dt, Time.MaximumDeltaTime));
                }
                else
                {
                    var mouse = Raylib.GetMousePosition();
                    HostControls.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left), new Vector2(mouse.X, Screen.height - mouse.Y));
                    HostControls.AddScroll(Raylib.GetMouseWheelMove());
                    FeedKeyboard();
                }

                var hasFocus = Raylib.IsWindowFocused();
                if (hasFocus != focused)
                {
                    focused = hasFocus;
                    Runtime.SetFocus(hasFocus);
                }

                Runtime.Frame(dt);
                frames++;

                if (summary.TakeWin() is { } won) Console.WriteLine(won);
                var lastFrame = App.Done(options, frames, watch);
                var probeDone = false;
                if (App.Drawn(options, lastFrame))
                {
                    Raylib.BeginDrawing();
                    renderer.Draw();
                    ui.Draw();
                    if (lastFrame && options.ScreenshotFile is not null) WriteScreenshot(options.ScreenshotFile);
                    Raylib.EndDrawing();
                    probeDone = FirstFrameProbe.ReportPlayable();
                }
                else
                {
                    // The drawing's one effect on the game, the UI's layout pass, still runs: the frame differs
                    // from a drawn one only in the pixels not made.
                    ui.LayOut();
                    Raylib.PollInputEvents();
                }

                quitting = lastFrame || probeDone || Raylib.WindowShouldClose();
            }
        }
        finally
        {
            result = summary.Line(Game.Me?.level ?? 0, Time.timeAsDouble);
            Runtime.Shutdown();
            // GPU resources go before the context that owns them.
            ui.Dispose();
            renderer.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
        // After the quit's own lines, so that it is the last, as a headless run's.
        Console.WriteLine(result);
        return 0;
    }

    /// <summary>
    /// Opens the window with 4× multisampling where the driver offers it, else without: a display that has no
    /// multisampled visual then still gets the game, with jagged edges. One line says which it got.
    /// </summary>
    public static bool OpenWindow(int width, int height, bool multisampling, bool vsync = true)
    {
        var basic = ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        if (multisampling)
        {
            Raylib.SetConfigFlags(basic | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, "Verdigo");
            if (Raylib.IsWindowReady())
            {
                var samples = GlInfo.Samples();
                Log.Info(samples is null ? "Multisampling asked for; the driver does not say how many samples it gave"
                    : samples > 1 ? "Multisampling " + samples + "x" : "Multisampling not offered by the driver: edges are not smoothed");
                return true;
            }
            Log.Warning("No window with multisampling: opening one without it");
        }
        Raylib.SetConfigFlags(basic);
        Raylib.InitWindow(width, height, "Verdigo");
        return Raylib.IsWindowReady();
    }

    /// <summary>The keys the engine follows, and the window's keys they are read from.</summary>
    private static readonly ImmutableArray<(Key Key, KeyboardKey RaylibKey)> _Keys =
    [
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.BackQuote, KeyboardKey.Grave),
        (Key.Digit0, KeyboardKey.Zero),
        (Key.Digit1, KeyboardKey.One),
        (Key.Digit2, KeyboardKey.Two),
        (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four),
        (Key.Digit5, KeyboardKey.Five),
        (Key.Digit6, KeyboardKey.Six),
        (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight),
        (Key.Digit9, KeyboardKey.Nine),
    ];

    private static void FeedKeyboard()
    {
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            HostControls.AddText(char.ConvertFromUtf32(ch));
        }
        foreach (var (key, raylibKey) in _Keys) HostControls.SetKey(key, Raylib.IsKeyDown(raylibKey));
    }

    /// <summary>Writes the frame drawn so far (before the buffers swap) as a PNG.</summary>
    private static void WriteScreenshot(string file)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, full)) Log.Error("Cannot write the screenshot " + full);
        Raylib.UnloadImage(image);
    }
}
