using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Keeps an orthographic camera over UI world space, which is screen pixels from the bottom-left: a point of a
/// canvas seen through it lands on the screen pixel it is drawn at, whatever the window's size.
/// </summary>
public sealed class ScreenSpaceCamera : Component
{
    /// <summary>How far in front of the canvases the camera stands.</summary>
    public const float Distance = 5000f;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Centres the camera on the screen and makes its view exactly the screen's height.</summary>
    public void Fit()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        camera.orthographic = true;
        camera.orthographicSize = Screen.height * 0.5f;
        camera.farClipPlane = Distance * 2f;
        transform.position = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, -Distance);
        transform.rotation = Quaternion.Identity;
    }
}
