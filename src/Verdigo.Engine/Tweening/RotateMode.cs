namespace Verdigo.Engine;

/// <summary>How a rotation tween given in Euler angles travels to its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation, never more than half a turn.</summary>
    Fast,

    /// <summary>Interpolates the Euler angles themselves: an end of (0, 720, 0) from (0, 0, 0) turns twice.</summary>
    FastBeyond360,
}
