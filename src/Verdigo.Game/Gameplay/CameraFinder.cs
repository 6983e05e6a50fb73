using Verdigo.Engine;

namespace Verdigo;

/// <summary>The scene's two cameras by name, looked up once and again whenever the cached one is gone.</summary>
public static class CameraFinder
{
    public const string MainName = "Main Camera";
    public const string UIName = "UI Camera";

    private static Camera? _Main;
    private static Camera? _UI;

    public static Camera? Main => Find(ref _Main, MainName);

    public static Camera? UI => Find(ref _UI, UIName);

    private static Camera? Find(ref Camera? cached, string name)
    {
        if (cached.Exists() && cached.sceneObject.Exists()) return cached;
        cached = Scene.Find(name)?.GetComponent<Camera>();
        return cached;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _Main = null;
        _UI = null;
    }
}
