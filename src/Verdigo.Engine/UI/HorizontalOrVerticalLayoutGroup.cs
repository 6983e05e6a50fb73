/*
 * Measures and positions a group's children in a single row or column. The flag given to the
 * constructor picks the main axis as a vector index (0 for X, 1 for Y), so both directions share
 * the same arithmetic. Measuring and placing both take child sizes from ChildSize, so they agree
 * until expansion is applied. Placement settles the main-axis sizes and spare room first, then
 * assigns positions in child order.
 */
using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Lines its children up along one axis with <see cref="spacing"/> between them. With
/// <c>childControlWidth</c> / <c>childControlHeight</c> the group sets the children's sizes on that axis
/// (their preferred sizes, or the whole room with the matching <c>childForceExpand</c>); without, it only
/// places them at their own sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly bool _vertical;

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => _vertical = vertical;

    public float spacing { get; set; }

    public bool childControlWidth { get; set; }

    public bool childControlHeight { get; set; }

    /// <summary>With control: along the line, share the spare room among the children; across it, fill the room.</summary>
    public bool childForceExpandWidth { get; set; }

    public bool childForceExpandHeight { get; set; }

    public override Vector2 preferredSize
    {
        get
        {
            var children = LayoutChildren();
            var main = _vertical ? 1 : 0;
            var along = 0f;
            var across = 0f;
            foreach (var c in children)
            {
                along += ChildSize(c, main);
                across = MathF.Max(across, ChildSize(c, 1 - main));
            }
            // Gaps lie only between children, so three children with spacing 10 add 20, and an
            // empty group measures just its padding.
            if (children.Count > 1) along += spacing * (children.Count - 1);
            var size = _vertical ? new Vector2(across, along) : new Vector2(along, across);
            return size + new Vector2(padding.horizontal, padding.vertical);
        }
    }

    protected internal override void PlaceChildren()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var main = _vertical ? 1 : 0;
        var cross = 1 - main;
        var room = rectTransform.rect.size - new Vector2(padding.horizontal, padding.vertical);
        // Up to 256 sizes stay on the stack; a larger count goes to the heap so that it cannot
        // exhaust the stack.
        Span<float> sizes = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        var total = spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], main);
            total += sizes[i];
        }
        var spare = room[main] - total;
        var expand = Control(main) && ForceExpand(main) && spare > 0;
        if (expand)
        {
            // With room 300, two children of 100 and spacing 20, spare is 80, so each grows to 140
            // and the line fills the room exactly.
            for (var i = 0; i < sizes.Length; i++) sizes[i] += spare / children.Count;
            spare = 0;
        }
        var alignMain = main == 0 ? TextAnchorMath.Horizontal(childAlignment) : TextAnchorMath.Vertical(childAlignment);
        var alignCross = cross == 0 ? TextAnchorMath.Horizontal(childAlignment) : TextAnchorMath.Vertical(childAlignment);
        // Children too long for the room give negative spare; clamping it starts them at the
        // leading padding and lets them overflow the far end.
        var pos = MathF.Max(0, spare) * alignMain;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var crossSize = Control(cross) && ForceExpand(cross) ? room[cross] : ChildSize(c, cross);
            // Not clamped, unlike the main axis: a child of 120 in a room of 100 with factor 0.5
            // starts at -10 and overhangs both sides equally.
            var crossPos = (room[cross] - crossSize) * alignCross;
            if (_vertical) Place(c, padding.left + crossPos, padding.top + pos, crossSize, sizes[i]);
            else Place(c, padding.left + pos, padding.top + crossPos, sizes[i], crossSize);
            pos += sizes[i] + spacing;
        }
    }

    private float ChildSize(RectTransform child, int axis) => Control(axis) ? Preferred(child, axis) : child.rect.size[axis];

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool ForceExpand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
}
