using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Verdigo.Desktop;

/// <summary>
/// Every part of one mesh kind drawn in a frame, as one instanced draw call: a model matrix and a colour per
/// instance in a buffer that grows but never shrinks, so steady frames neither allocate nor reload it. Several
/// batches share a mesh (and so its vertex array): each points the instance attributes at its own buffer as it draws.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    /// <summary>The model matrix takes four attribute slots from here, the colour the fifth.</summary>
    public const int FirstAttribute = 10;

    private const int GlFloat = 0x1406;
    private static readonly int Stride = sizeof(Instance);

    private readonly Mesh _mesh;
    private Instance[] _items = new Instance[64];
    private uint _buffer;
    private int _bufferCapacity;

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Color;
    }

    public InstanceBatch(Mesh mesh)
    {
        _mesh = mesh;
        Allocate(_items.Length);
    }

    public int count { get; private set; }

    public void Clear() => count = 0;

    /// <summary>
    /// Adds a part. <paramref name="model"/> is the row-vector object-to-world matrix already mirrored into Raylib's
    /// space; its memory is exactly the column-major matrix the shader reads.
    /// </summary>
    public void Add(in Matrix4x4 model, Vector4 color)
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[count++];
        item.Model = model;
        item.Color = color;
    }

    /// <summary>Sends this frame's instances to the buffer; call once before the passes that draw them.</summary>
    public void Upload()
    {
        if (count == 0) return;
        if (count > _bufferCapacity)
        {
            Rlgl.UnloadVertexBuffer(_buffer);
            Allocate(_items.Length);
        }
        fixed (Instance* p = _items) Rlgl.UpdateVertexBuffer(_buffer, p, count * Stride, 0);
    }

    /// <summary>Draws every instance with the shader that is enabled; 1 for the draw call it issues, else 0.</summary>
    public int Draw()
    {
        if (count == 0) return 0;
        Rlgl.EnableVertexArray(_mesh.VaoId);
        PointAttributes();
        if (_mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, _mesh.VertexCount, count);
        Rlgl.DisableVertexArray();
        return 1;
    }

    public void Dispose() => Rlgl.UnloadVertexBuffer(_buffer);

    private void Allocate(int capacity)
    {
        _buffer = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
        _bufferCapacity = capacity;
    }

    /// <summary>Points the bound vertex array's instance attributes at this batch's buffer.</summary>
    private void PointAttributes()
    {
        Rlgl.EnableVertexBuffer(_buffer);
        for (var column = 0; column < 4; column++)
        {
            var location = (uint)(FirstAttribute + column);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, Stride, column * 16);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        var colorLocation = (uint)(FirstAttribute + 4);
        Rlgl.SetVertexAttribute(colorLocation, 4, GlFloat, false, Stride, 64);
        Rlgl.EnableVertexAttribute(colorLocation);
        Rlgl.SetVertexAttributeDivisor(colorLocation, 1);
        Rlgl.DisableVertexBuffer();
    }
}
