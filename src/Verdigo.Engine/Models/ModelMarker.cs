namespace Verdigo.Engine;

/// <summary>Names a part of a model for the code that drives it ("rotator", "pivot", "art", …).</summary>
public sealed class ModelMarker : Component
{
    public string marker { get; set; } = "";

    /// <summary>The first object at or below <paramref name="root"/> whose marker is <paramref name="marker"/>.</summary>
    public static Transform? Find(SceneObject root, string marker)
    {
        foreach (var m in root.GetComponentsInChildren<ModelMarker>(true))
        {
            if (m.marker == marker) return m.transform;
        }
        return null;
    }
}
