namespace Verdigo.Engine;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The size the content prefers: a layout group's children, or a label's text.</summary>
    PreferredSize,
}
