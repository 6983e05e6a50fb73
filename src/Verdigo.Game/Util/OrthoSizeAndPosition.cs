using System.Numerics;

namespace Verdigo;

/// <summary>An orthographic camera's half height and where to put it.</summary>
public struct OrthoSizeAndPosition
{
    public float size;
    public Vector3 position;
}
