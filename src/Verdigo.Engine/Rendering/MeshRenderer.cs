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

    private string? _paletteSlot;
    private int _paletteIndex = -1;

    /// <summary>
    /// A slot of <see cref="RenderSettings"/>' palette: while the palette gives that slot a colour, the renderer
    /// draws it (with this colour's alpha) instead of <see cref="color"/>. None draws <see cref="color"/> always.
    /// </summary>
    public string? paletteSlot
    {
        get => _paletteSlot;
        set
        {
            _paletteSlot = string.IsNullOrEmpty(value) ? null : value;
            _paletteIndex = _paletteSlot is null ? -1 : RenderSettings.PaletteSlot(_paletteSlot);
        }
    }

    /// <summary>Whether the mesh darkens what lies behind it from the main light.</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>The colour drawn this frame: the palette's for <see cref="paletteSlot"/>, else <see cref="color"/>.</summary>
    public Color drawColor => RenderSettings.TryGetPalette(_paletteIndex, out var c) ? c with { a = color.a } : color;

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
