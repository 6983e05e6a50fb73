namespace Verdigo.Engine;

/// <summary>
/// The shape of a tween's progress over its duration (Robert Penner's easing equations). Every ease is 0 at
/// the start and 1 at the end; the Back eases overshoot in between.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InQuad,
    OutQuad,
    InCirc,
    OutCirc,
    InBack,
    OutBack,
    OutBounce,
}
