using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The game's window, opened as the game opens it (same size, title and flags), one frame drawn, then closed:
// what any Raylib-cs program pays before it shows anything. Prints "first frame N ms" since the process started.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Verdigo");
if (!Raylib.IsWindowReady())
{
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(540, 960, "Verdigo");
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.EndDrawing();
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine("first frame " + since.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
