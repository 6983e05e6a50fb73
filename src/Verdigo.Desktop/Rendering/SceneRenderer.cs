using System.Numerics;
using Raylib_cs;
using Verdigo.Engine;
using EngineCamera = Verdigo.Engine.Camera;
using EngineColor = Verdigo.Engine.Color;
using Transform = Verdigo.Engine.Transform;

namespace Verdigo.Desktop;

/// <summary>
/// Draws the engine's 3D scene from its main camera over a sky gradient: every active mesh renderer on the camera's
/// layers, gathered into one instanced batch per mesh kind (opaque casters, opaque parts that cast nothing,
/// translucent parts), lit by the scene's light with soft shadows from its shadow map and faded into the sky by
/// distance fog (<see cref="RenderSettings"/>). Cameras of UI elements draw through <see cref="DrawCamera"/> into the
/// element's own texture, lit but without sky, shadows or fog. The world is mirrored in Z on the way to Raylib
/// (see <see cref="RaylibSpace"/>), so culling is off.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int Opaque = 0;
    private const int NoShadow = 1;
    private const int Translucent = 2;
    private const int Kinds = 3;

    /// <summary>The shadow's soft edge, in shadow-map texels either side of it.</summary>
    private const float ShadowBlurTexels = 1.5f;

    private static readonly int ShapeCount = Enum.GetValues<MeshShape>().Length;

    private readonly LitShader _shader = new();
    private readonly ShadowMap _shadowMap = new();
    private readonly Mesh[] _meshes;
    private readonly InstanceBatch[] _batches;
    private readonly InstanceBatch[] _casters;
    private readonly Matrix4x4 _capTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private readonly Matrix4x4 _capBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private EngineCamera? _camera;

    public SceneRenderer()
    {
        _meshes = new Mesh[ShapeCount];
        _meshes[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 18, 24);
        _meshes[(int)MeshShape.Cylinder] = Centered(Raylib.GenMeshCylinder(0.5f, 1f, 28));
        // A capsule is drawn as a cylinder between two spheres; its own slot stays empty.
        _meshes[(int)MeshShape.Capsule] = _meshes[(int)MeshShape.Sphere];
        _meshes[(int)MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _batches = new InstanceBatch[ShapeCount * Kinds];
        _casters = new InstanceBatch[ShapeCount];
        for (var s = 0; s < ShapeCount; s++)
        {
            for (var k = 0; k < Kinds; k++) _batches[s * Kinds + k] = new InstanceBatch(_meshes[s]);
            _casters[s] = _batches[s * Kinds + Opaque];
        }
        if (!_shadowMap.ready) Log.Warning("The shadow map's frame buffer is not available: drawing without shadows.");
    }

    /// <summary>Draw calls of the last frame: the shadow pass, the sky, the batches and the effects.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Mesh parts drawn in the last frame (a capsule counts three).</summary>
    public int partsDrawn { get; private set; }

    /// <summary>Clears to the sky and draws the scene (inside BeginDrawing).</summary>
    public void Draw()
    {
        drawCalls = 0;
        partsDrawn = 0;
        var camera = EngineCamera.main;
        if (camera is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(RaylibSpace.ToRaylib(RenderSettings.skyBottom));
        // The sky replaces every pixel: drawn without blending it costs no read of the frame, which the software
        // rasterisers this runs on feel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            RaylibSpace.ToRaylib(RenderSettings.skyTop), RaylibSpace.ToRaylib(RenderSettings.skyBottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        drawCalls++;
        DrawFrom(camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), full: true);
    }

    /// <summary>
    /// Draws what a camera of its own sees into the target now bound (a UI element's texture), on a clear
    /// background: only the objects on its layers, lit, without sky, shadows, fog or effects.
    /// </summary>
    public void DrawCamera(EngineCamera camera)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        DrawFrom(camera, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight(), full: false);
    }

    private void DrawFrom(EngineCamera camera, int width, int height, bool full)
    {
        _camera = camera;
        foreach (var batch in _batches) batch.Clear();
        // An index over the roots: a foreach through the read-only list would box its enumerator every frame.
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++) Gather(roots[i].transform);
        foreach (var batch in _batches) batch.Upload();

        var light = Verdigo.Engine.Light.main;
        var lightDir = light is null ? new Vector3(0.3f, -1f, 0.5f) : light.direction;
        var shadows = full && RenderSettings.shadows && light is not null && _shadowMap.ready;
        if (shadows)
        {
            FitShadows(camera, lightDir);
            drawCalls += _shadowMap.Render(_casters, width, height);
        }

        var view = new Camera3D
        {
            Position = RaylibSpace.ToRaylib(camera.transform.position),
            Target = RaylibSpace.ToRaylib(camera.transform.position + camera.transform.forward),
            Up = RaylibSpace.ToRaylib(camera.transform.up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();

        var lightColor = light is null ? EngineColor.white : light.color * light.intensity;
        Rlgl.EnableShader(_shader.Shader.Id);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _shader.SetMatrices(viewProjection, Matrix4x4.Transpose(_shadowMap.lightViewProjection), view.Position);
        _shader.SetLight(RaylibSpace.ToRaylib(lightDir), new Vector3(lightColor.r, lightColor.g, lightColor.b), light?.ambient ?? 0.35f);
        _shader.SetShadows(shadows, RenderSettings.shadowStrength, ShadowBlurTexels / ShadowMap.Size);
        _shader.SetFog(full && RenderSettings.fog, RenderSettings.fogStart, RenderSettings.fogEnd, Rgb(RenderSettings.skyTop), Rgb(RenderSettings.skyBottom), height);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadows ? _shadowMap.DepthTexture : Rlgl.GetTextureIdDefault());
        for (var k = 0; k < Kinds; k++)
        {
            for (var s = 0; s < ShapeCount; s++) drawCalls += _batches[s * Kinds + k].Draw();
        }
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();

        if (full && EffectsRenderer.Draw3D()) drawCalls++;
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var batch in _batches) batch.Dispose();
        for (var s = 0; s < ShapeCount; s++)
        {
            if (s != (int)MeshShape.Capsule) Raylib.UnloadMesh(_meshes[s]);
        }
        _shadowMap.Dispose();
        _shader.Dispose();
    }

    /// <summary>The light's box covers the ground from the bottom of the view to its top, or to the fog's end.</summary>
    private void FitShadows(EngineCamera camera, Vector3 lightDir)
    {
        var t = camera.transform;
        var near = GroundZ(camera, 0f) ?? t.position.Z;
        var far = GroundZ(camera, Screen.height) ?? t.position.Z + RenderSettings.fogEnd;
        var reach = RenderSettings.fog ? RenderSettings.fogEnd : camera.farClipPlane;
        far = MathF.Min(far, t.position.Z + reach);
        _shadowMap.Fit(lightDir, near - 2f, MathF.Max(far, near + 1f) + 2f);
    }

    /// <summary>Where the ray through the middle of a screen row meets the ground, as an engine Z.</summary>
    private static float? GroundZ(EngineCamera camera, float screenY)
    {
        var ray = camera.ScreenPointToRay(new Vector3(Screen.width / 2f, screenY, 0));
        if (ray.direction.Y > -1e-4f) return null;
        return ray.GetPoint(-ray.origin.Y / ray.direction.Y).Z;
    }

    private void Gather(Transform t)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy) return;
        if (_camera is null || _camera.Draws(obj.layer))
        {
            var components = obj.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is MeshRenderer r && r.enabled && !r.IsDestroyed) Add(r);
            }
        }
        for (var i = 0; i < t.childCount; i++) Gather(t.GetChild(i));
    }

    private void Add(MeshRenderer r)
    {
        var c = r.drawColor;
        var color = new Vector4(c.r, c.g, c.b, c.a);
        var kind = c.a < 0.999f ? Translucent : r.castShadows ? Opaque : NoShadow;
        var model = r.meshToWorld * RaylibSpace.Mirror;
        if (r.shape == MeshShape.Capsule)
        {
            // A capsule one unit across and two tall: a cylinder between two half spheres.
            _batches[(int)MeshShape.Cylinder * Kinds + kind].Add(model, color);
            _batches[(int)MeshShape.Sphere * Kinds + kind].Add(_capTop * model, color);
            _batches[(int)MeshShape.Sphere * Kinds + kind].Add(_capBottom * model, color);
            partsDrawn += 3;
            return;
        }
        _batches[(int)r.shape * Kinds + kind].Add(model, color);
        partsDrawn++;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    /// <summary>Raylib's cylinder stands on its base; ours is centred on its origin.</summary>
    private static unsafe Mesh Centered(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++) vertices[i * 3 + 1] -= 0.5f;
        Raylib.UpdateMeshBuffer(mesh, 0, vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }
}
