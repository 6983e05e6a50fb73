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

    /// <summary>The digit keys of the top row; a digit pressed also types its character.</summary>
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
}
