using Verdigo.Engine;

namespace Verdigo.Tests;

internal static class TransformExtensions
{
    public static IEnumerable<SceneObject> Children(this Transform t)
    {
        for (var i = 0; i < t.childCount; i++) yield return t.GetChild(i).sceneObject;
    }
}
