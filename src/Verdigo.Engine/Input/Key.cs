namespace Verdigo.Engine;

/// <summary>The keys the game and its editor read.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    LeftShift,
    LeftControl,

    /// <summary>The back-quote (grave accent) key, left of 1 on most keyboards.</summary>
    BackQuote,
}
