namespace Verdigo.Engine;

/// <summary>One graphic of the UI pass with what the tree above it says: opacity, hit, clip (screen pixels).</summary>
public readonly record struct DrawItem(Graphic graphic, float alpha, bool raycastable, bool clipped, Rect clip);
