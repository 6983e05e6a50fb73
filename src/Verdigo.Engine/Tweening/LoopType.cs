namespace Verdigo.Engine;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,

    /// <summary>Plays backward to the start, then forward again (single tweens only, not sequences).</summary>
    Yoyo,
}
