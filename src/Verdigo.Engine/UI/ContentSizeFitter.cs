namespace Verdigo.Engine;

/// <summary>
/// Sizes its own rectangle to its content: the preferred size of the layout group on the same object, or
/// of the label on it. A scroll view's content uses one so that it grows with its children.
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }

    protected internal override void SetSizes()
    {
        var group = sceneObject.GetComponent<LayoutGroup>();
        var label = group is null ? sceneObject.GetComponent<Label>() : null;
        if (group is null && label is null) return;
        var rt = rectTransform;
        if (horizontalFit == FitMode.PreferredSize)
        {
            var w = group?.preferredSize.X ?? label!.preferredWidth;
            if (rt.rect.width != w) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            var h = group?.preferredSize.Y ?? label!.preferredHeight;
            if (rt.rect.height != h) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
        }
    }
}
