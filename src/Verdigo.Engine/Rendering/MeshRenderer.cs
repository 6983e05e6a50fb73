using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Draws a built-in mesh in a colour at its object's transform. The mesh is one unit across before
/// <see cref="size"/> and the transform's scale; <see cref="offset"/> and <see cref="rotation"/> place it in the
/// object's local space, so that one object can carry art that differs from its collider.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape { get; set; } = MeshShape.Box;

    public Color color { get; set; } = Color.white;

    public Vector3 size { get; set; } = Vector3.One;

    public Vector3 offset { get; set; }

    public Quaternion rotation { get; set; } = Quaternion.Identity;

    /// <summary>Object-to-world matrix of the mesh (row-vector convention), including size and offset.</summary>
    public Matrix4x4 meshToWorld =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset) * transform.localToWorldMatrix;

    /// <summary>The world-space box that holds the mesh as it is placed now.</summary>
    public Bounds bounds
    {
        get
        {
            var m = meshToWorld;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }
}
