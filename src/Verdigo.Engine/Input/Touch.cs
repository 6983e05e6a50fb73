using System.Numerics;

namespace Verdigo.Engine;

/// <summary>One finger on the screen this frame. Positions are screen pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
