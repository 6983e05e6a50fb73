namespace Verdigo;

/// <summary>What the bounds of an object are measured from.</summary>
public enum BoundingMethod
{
    /// <summary>The objects' mesh renderers.</summary>
    Mesh = 0,

    /// <summary>The objects' colliders.</summary>
    Collider = 1,

    /// <summary>The objects' 2D colliders; the engine has no 2D physics, so these bounds are always empty.</summary>
    Collider2D = 2,
}
