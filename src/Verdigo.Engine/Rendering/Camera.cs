using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A camera looking along its object's forward axis, perspective or orthographic. Screen points are pixels
/// from the bottom-left corner of the screen.
/// </summary>
public sealed class Camera : Component
{
    private const float Rad = MathF.PI / 180f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public Color backgroundColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>Parallel projection: the view is <see cref="orthographicSize"/> × 2 world units high.</summary>
    public bool orthographic { get; set; }

    /// <summary>Half the height of an orthographic view, in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw in ascending depth; the UI camera draws last.</summary>
    public float depth { get; set; }

    /// <summary>The render layers this camera draws, as a bit mask (all by default).</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Whether the camera draws objects of a render layer.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    public float aspect => Screen.height == 0 ? 1f : (float)Screen.width / Screen.height;

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        if (orthographic)
        {
            var start = OrthographicLocal(screenPoint) with { Z = nearClipPlane };
            return new Ray(transform.TransformPoint(start), Vector3.Normalize(transform.TransformDirection(Vector3.UnitZ)));
        }
        var local = ScreenToLocalDirection(screenPoint);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        var origin = transform.position + dir * (nearClipPlane / local.Z);
        return new Ray(origin, dir);
    }

    /// <summary>The world point at a screen point, <paramref name="screenPoint"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        if (orthographic) return transform.TransformPoint(OrthographicLocal(screenPoint) with { Z = screenPoint.Z });
        var local = ScreenToLocalDirection(screenPoint);
        return transform.position + transform.TransformDirection(local * screenPoint.Z);
    }

    /// <summary>Screen pixels of a world point; Z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint - transform.position, Quaternion.Inverse(transform.rotation));
        if (orthographic)
        {
            var half = MathF.Max(orthographicSize, 1e-6f);
            return new Vector3((local.X / (half * aspect) + 1f) * 0.5f * Screen.width, (local.Y / half + 1f) * 0.5f * Screen.height, local.Z);
        }
        var tan = MathF.Tan(fieldOfView * Rad / 2f);
        var z = local.Z;
        var div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (div * tan * aspect);
        var ndcY = local.Y / (div * tan);
        return new Vector3((ndcX + 1f) * 0.5f * Screen.width, (ndcY + 1f) * 0.5f * Screen.height, z);
    }

    /// <summary>Viewport coordinates (0..1 from the bottom-left) of a world point; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var p = WorldToScreenPoint(worldPoint);
        return new Vector3(Screen.width == 0 ? 0 : p.X / Screen.width, Screen.height == 0 ? 0 : p.Y / Screen.height, p.Z);
    }

    /// <summary>The world point at a viewport point, <paramref name="viewportPoint"/>.Z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint) =>
        ScreenToWorldPoint(new Vector3(viewportPoint.X * Screen.width, viewportPoint.Y * Screen.height, viewportPoint.Z));

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint) =>
        ScreenPointToRay(new Vector3(viewportPoint.X * Screen.width, viewportPoint.Y * Screen.height, 0));

    /// <summary>The first active, enabled camera on an object named "Main Camera", else the first camera of the scene.</summary>
    public static Camera? main
    {
        get
        {
            var named = Scene.Find("Main Camera")?.GetComponent<Camera>();
            if (named is not null && named.isActiveAndEnabled) return named;
            foreach (var root in Scene.Roots)
            {
                var c = root.GetComponentInChildren<Camera>();
                if (c is not null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    private Vector3 OrthographicLocal(Vector3 screenPoint)
    {
        var ndcX = Screen.width == 0 ? 0 : screenPoint.X / Screen.width * 2f - 1f;
        var ndcY = Screen.height == 0 ? 0 : screenPoint.Y / Screen.height * 2f - 1f;
        return new Vector3(ndcX * orthographicSize * aspect, ndcY * orthographicSize, 0f);
    }

    private Vector3 ScreenToLocalDirection(Vector3 screenPoint)
    {
        var tan = MathF.Tan(fieldOfView * Rad / 2f);
        var ndcX = Screen.width == 0 ? 0 : screenPoint.X / Screen.width * 2f - 1f;
        var ndcY = Screen.height == 0 ? 0 : screenPoint.Y / Screen.height * 2f - 1f;
        return new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
    }
}
