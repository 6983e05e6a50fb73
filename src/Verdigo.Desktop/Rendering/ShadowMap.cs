using System.Numerics;
using Raylib_cs;

namespace Verdigo.Desktop;

/// <summary>
/// The main light's depth, seen along the light over the part of the course in view: a depth texture in a frame
/// buffer of its own and a depth-only instanced shader. The light's box snaps to whole texels, so shadows stay
/// still while the camera glides along the course.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texels along each side: 1024 over the course in view is a texel of about 0.05 units.</summary>
    public const int Size = 1024;

    /// <summary>The box the shadows cover, across the course and up from the ground (engine units).</summary>
    private const float HalfWidth = 7.5f;

    private const float Top = 6f;

    private const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 lightViewProjection;
        void main() { gl_Position = lightViewProjection * instanceModel * vec4(vertexPosition, 1.0); }
        """;

    private readonly uint _frameBuffer;
    private readonly int _lightViewProjectionLoc;

    public ShadowMap()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _lightViewProjectionLoc = Raylib.GetShaderLocation(Shader, "lightViewProjection");
        _frameBuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_frameBuffer);
        DepthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_frameBuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ready = Rlgl.FramebufferComplete(_frameBuffer);
        Rlgl.DisableFramebuffer();
    }

    public Shader Shader { get; }

    public uint DepthTexture { get; }

    /// <summary>False when the driver refused the depth-only frame buffer: the course is then drawn without shadows.</summary>
    public bool ready { get; }

    /// <summary>The light's view and projection, row-vector, in Raylib's space.</summary>
    public Matrix4x4 lightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>
    /// Fits the light's box over the ground from <paramref name="nearZ"/> to <paramref name="farZ"/> (engine Z),
    /// looking along <paramref name="lightDirection"/> (engine space).
    /// </summary>
    public void Fit(Vector3 lightDirection, float nearZ, float farZ)
    {
        var dir = Vector3.Normalize(RaylibSpace.ToRaylib(lightDirection));
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -HalfWidth : HalfWidth, (i & 2) == 0 ? -0.5f : Top, (i & 4) == 0 ? nearZ : farZ);
            var p = Vector3.Transform(RaylibSpace.ToRaylib(corner), view);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Whole texels, and a square box whose size only changes in steps, so an edge never crawls.
        var extent = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) / 4f) * 4f;
        var texel = extent / Size;
        var x0 = MathF.Floor(min.X / texel) * texel;
        var y0 = MathF.Floor(min.Y / texel) * texel;
        // View space looks down -Z: the near plane is the box's largest Z.
        var projection = Matrix4x4.CreateOrthographicOffCenter(x0, x0 + extent, y0, y0 + extent, -max.Z - 1f, -min.Z + 1f);
        lightViewProjection = view * projection;
        worldTexel = texel;
    }

    /// <summary>Engine units per shadow-map texel after the last fit.</summary>
    public float worldTexel { get; private set; }

    /// <summary>Renders the depth of the given batches from the light, then restores the screen's frame buffer and viewport.</summary>
    public int Render(ReadOnlySpan<InstanceBatch> casters, int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_frameBuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(_lightViewProjectionLoc, Matrix4x4.Transpose(lightViewProjection));
        var calls = 0;
        foreach (var batch in casters) calls += batch.Draw();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        return calls;
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_frameBuffer);
        Raylib.UnloadShader(Shader);
    }
}
