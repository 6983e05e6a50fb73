namespace Verdigo.Engine;

/// <summary>Stacks its children from the top down; see <see cref="HorizontalOrVerticalLayoutGroup"/>.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup()
        : base(vertical: true)
    {
    }
}
