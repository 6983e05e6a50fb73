using Verdigo.Engine;

namespace Verdigo.Tests.Util;

/// <summary>A fresh engine with the game's statics reset and nothing in the scene: the helpers need no game running.</summary>
internal static class EmptyScene
{
    public static HeadlessHost Headless(DateTime? startUtc = null) => GameScene.Headless(new HeadlessOptions
    {
        BuildScene = static () => { },
        StartUtc = startUtc ?? new HeadlessOptions().StartUtc,
    });
}
