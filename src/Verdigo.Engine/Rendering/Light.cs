using System.Numerics;

namespace Verdigo.Engine;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>Light that reaches every face, as a fraction of full colour.</summary>
    public float ambient { get; set; } = 0.35f;

    public Vector3 direction => transform.forward;

    /// <summary>The first active light of the scene, or null.</summary>
    public static Light? main
    {
        get
        {
            var roots = Scene.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var l = roots[i].GetComponentInChildren<Light>();
                if (l is not null && l.isActiveAndEnabled) return l;
            }
            return null;
        }
    }
}
