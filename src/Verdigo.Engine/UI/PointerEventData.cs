using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// The pointer as the UI event system sees it, handed to every handler. Positions are screen pixels from
/// the bottom-left. One instance is reused frame after frame: copy what must outlive the call.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0: the mouse's primary button, or the first finger.</summary>
    public int pointerId { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches of this frame (y), for scroll handlers.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The topmost graphic under the pointer this frame, or null.</summary>
    public Graphic? hovered { get; internal set; }

    /// <summary>The object that took the press (a down or click handler), or null.</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The graphic the press landed on, whether or not anything handles it.</summary>
    public Graphic? pressGraphic { get; internal set; }

    /// <summary>The object that takes drags of the current press, or null.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    /// <summary>True once the press has moved past the drag threshold and a drag handler took it.</summary>
    public bool dragging { get; internal set; }

    /// <summary>False once a drag taken by another object means the release is no longer a click.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Game time of the latest click.</summary>
    public float clickTime { get; internal set; }

    internal void Clear()
    {
        pointerId = 0;
        position = delta = pressPosition = scrollDelta = Vector2.Zero;
        hovered = pressGraphic = null;
        pointerPress = pointerDrag = null;
        dragging = eligibleForClick = false;
        clickTime = 0;
    }
}
