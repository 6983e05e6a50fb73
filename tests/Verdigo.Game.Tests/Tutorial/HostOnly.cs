using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

/// <summary>A scene with the host alone: timed steps need its delayed callbacks, and the store its player.</summary>
internal static class HostOnly
{
    public static HeadlessHost Headless() => GameScene.Headless(new HeadlessOptions
    {
        BuildScene = static () => new SceneObject("Game").AddComponent<Game>(),
    });
}
