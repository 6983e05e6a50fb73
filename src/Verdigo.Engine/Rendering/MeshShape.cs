namespace Verdigo.Engine;

/// <summary>The built-in meshes; each is one unit across before the object's scale.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}
