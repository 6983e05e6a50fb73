using System.Numerics;
using Raylib_cs;
using Verdigo.Engine;
using EngineCamera = Verdigo.Engine.Camera;
using EngineColor = Verdigo.Engine.Color;
using Transform = Verdigo.Engine.Transform;

namespace Verdigo.Desktop;

/// <summary>
/// Draws the engine's 3D scene from its main camera: every active mesh renderer on the camera's layers, lit by the
/// scene's light. Cameras of UI elements draw through <see cref="DrawCamera"/> into the element's own texture.
/// The world is mirrored in Z on the way to Raylib (see <see cref="RaylibSpace"/>), so culling is off.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _shader = new();
    private readonly Dictionary<MeshShape, Mesh> _meshes = new();
    private Material _material;
    private EngineCamera? _camera;

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _meshes[MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 18, 24);
        _meshes[MeshShape.Cylinder] = Centered(Raylib.GenMeshCylinder(0.5f, 1f, 28));
        _meshes[MeshShape.Capsule] = Raylib.GenMeshSphere(0.5f, 18, 24);
        _meshes[MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>Clears to the camera's background and draws the scene (inside BeginDrawing).</summary>
    public void Draw()
    {
        var camera = EngineCamera.main;
        if (camera is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.backgroundColor));
        DrawFrom(camera, effects: true);
    }

    /// <summary>
    /// Draws what a camera of its own sees into the target now bound (a UI element's texture), on a clear background:
    /// only the objects on its layers.
    /// </summary>
    public void DrawCamera(EngineCamera camera)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        DrawFrom(camera, effects: false);
    }

    private void DrawFrom(EngineCamera camera, bool effects)
    {
        var view = new Camera3D
        {
            Position = RaylibSpace.ToRaylib(camera.transform.position),
            Target = RaylibSpace.ToRaylib(camera.transform.position + camera.transform.forward),
            Up = RaylibSpace.ToRaylib(camera.transform.up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var light = Verdigo.Engine.Light.main;
        var lightDir = light is null ? new Vector3(0.3f, -1f, 0.5f) : light.direction;
        var lightColor = light is null ? EngineColor.white : light.color * light.intensity;
        _shader.SetLight(RaylibSpace.ToRaylib(lightDir), new Vector3(lightColor.r, lightColor.g, lightColor.b), light?.ambient ?? 0.35f);

        Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        _camera = camera;
        foreach (var root in Scene.Roots) DrawTree(root.transform);
        if (effects) EffectsRenderer.Draw3D();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        _shader.Dispose();
    }

    private void DrawTree(Transform t)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy) return;
        if (_camera is null || _camera.Draws(obj.layer))
        {
            var components = obj.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is MeshRenderer r && r.enabled && !r.IsDestroyed) DrawMesh(r);
            }
        }
        for (var i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i));
    }

    private unsafe void DrawMesh(MeshRenderer r)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(r.color);
        var matrix = RaylibSpace.ToRaylib(r.meshToWorld);
        if (r.shape == MeshShape.Capsule)
        {
            // A capsule one unit across and two tall: a cylinder between two half spheres.
            Raylib.DrawMesh(_meshes[MeshShape.Cylinder], _material, matrix);
            Raylib.DrawMesh(_meshes[MeshShape.Sphere], _material, RaylibSpace.ToRaylib(Matrix4x4.CreateTranslation(0, 0.5f, 0) * r.meshToWorld));
            Raylib.DrawMesh(_meshes[MeshShape.Sphere], _material, RaylibSpace.ToRaylib(Matrix4x4.CreateTranslation(0, -0.5f, 0) * r.meshToWorld));
            return;
        }
        Raylib.DrawMesh(_meshes[r.shape], _material, matrix);
    }

    /// <summary>Raylib's cylinder stands on its base; ours is centred on its origin.</summary>
    private static unsafe Mesh Centered(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++) vertices[i * 3 + 1] -= 0.5f;
        Raylib.UpdateMeshBuffer(mesh, 0, vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }
}
