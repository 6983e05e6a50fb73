namespace Verdigo.Engine;

/// <summary>
/// Tells the layout groups about one child: to leave it out, or the size it prefers (negative: not set,
/// the group uses the text's preferred size for a label, else the child's current size).
/// </summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout { get; set; }

    public float preferredWidth { get; set; } = -1f;

    public float preferredHeight { get; set; } = -1f;
}
