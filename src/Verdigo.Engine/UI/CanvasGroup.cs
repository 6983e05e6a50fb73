namespace Verdigo.Engine;

/// <summary>
/// Settings for a whole subtree of UI: <see cref="alpha"/> multiplies the opacity of everything below
/// (and the alphas of nested groups multiply), <see cref="interactable"/> off disables every control below,
/// <see cref="blocksRaycasts"/> off lets the pointer pass through every graphic below.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool ignoreParentGroups { get; set; }
}
