namespace Verdigo.Engine;

/// <summary>Padding on the four sides of a rectangle, in the rectangle's own units.</summary>
public struct RectOffset
{
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public float left { get; set; }

    public float right { get; set; }

    public float top { get; set; }

    public float bottom { get; set; }

    public readonly float horizontal => left + right;

    public readonly float vertical => top + bottom;
}
