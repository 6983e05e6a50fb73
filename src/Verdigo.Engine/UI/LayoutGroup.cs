using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Base of the components that arrange their active children (those without an ignoring
/// <see cref="LayoutElement"/>) inside their rectangle, less <see cref="padding"/>. A group sets each
/// child's anchors to its own top-left corner and drives the child's anchored position (and its size when
/// asked to), so tweening a laid-out child's position does not stick: tween a child of it instead.
/// </summary>
public abstract class LayoutGroup : LayoutController
{
    private readonly List<RectTransform> _children = new();

    public RectOffset padding { get; set; }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The size the group needs for its children, padding included.</summary>
    public abstract Vector2 preferredSize { get; }

    /// <summary>The children the group lays out, in order, into a list of the group's own, valid until its next call.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt || !rt.sceneObject.activeInHierarchy || rt.IsDestroyed) continue;
            if (rt.sceneObject.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true }) continue;
            _children.Add(rt);
        }
        return _children;
    }

    /// <summary>A child's preferred size on one axis (0 width, 1 height).</summary>
    protected static float Preferred(RectTransform child, int axis)
    {
        var e = child.sceneObject.GetComponent<LayoutElement>();
        var set = e is { enabled: true } ? (axis == 0 ? e.preferredWidth : e.preferredHeight) : -1f;
        if (set >= 0) return set;
        if (child.sceneObject.GetComponent<LayoutGroup>() is { enabled: true } g) return g.preferredSize[axis];
        if (child.sceneObject.GetComponent<Label>() is { enabled: true } label) return axis == 0 ? label.preferredWidth : label.preferredHeight;
        return child.rect.size[axis];
    }

    /// <summary>Places a child's top-left corner at (x, y) from the group's top-left (y down) with a size.</summary>
    protected void Place(RectTransform child, float x, float y, float width, float height)
    {
        var corner = new Vector2(0, 1);
        if (child.anchorMin != corner) child.anchorMin = corner;
        if (child.anchorMax != corner) child.anchorMax = corner;
        var size = new Vector2(width, height);
        if (child.sizeDelta != size) child.sizeDelta = size;
        var p = child.pivot;
        var pos = new Vector2(x + p.X * width, -y - (1 - p.Y) * height);
        if (child.anchoredPosition != pos) child.anchoredPosition = pos;
    }
}
