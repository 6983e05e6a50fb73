using System.Runtime.InteropServices;

namespace Verdigo.Desktop;

/// <summary>Asks the OpenGL driver what Raylib does not report: how many samples a pixel of the window has.</summary>
internal static unsafe class GlInfo
{
    private const int GlSamples = 0x80A9;

    /// <summary>Samples per pixel of the current frame buffer (0 or 1 without multisampling), or null when unknown.</summary>
    public static int? Samples()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var fn)) continue;
            var value = 0;
            ((delegate* unmanaged<int, int*, void>)fn)(GlSamples, &value);
            return value;
        }
        return null;
    }
}
