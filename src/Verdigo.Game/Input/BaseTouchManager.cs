using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Turns raw pointer input into one tracked <see cref="Touch"/> per press, works out a per-frame zoom amount
/// from a pinch or the mouse wheel, and casts rays from the main camera through the pointer, except where the
/// pointer is over UI. Each frame it refreshes the touch first and then lets the current state run.
/// In desktop mode (the authoring environment, where the engine feeds a mouse) the primary button is the
/// press; otherwise the touch screen is read.
/// </summary>
public abstract partial class BaseTouchManager : MonoStateMachine
{
    public const string ScrollAxis = "Mouse ScrollWheel";

    /// <summary>With a layer mask, rays reach this far.</summary>
    public const float MaskedRayLength = 1000f;

    private Touch? _currentTouch;
    private Touch? _lastTouch;
    private float _zoomSpeed;
    private Vector3 _zoomLocation;

    public enum TouchType
    {
        Tap = 0,
        Drag = 1,
    }

    /// <summary>The press in progress, or none.</summary>
    public Touch? currentTouch => _currentTouch;

    private Touch? _spareTouch;

    /// <summary>The press that ended most recently.</summary>
    public Touch? lastTouch => _lastTouch;

    /// <summary>This frame's zoom: pixels a pinch spread (negative: closed), or the wheel axis.</summary>
    public float zoomSpeed => _zoomSpeed;

    /// <summary>The screen point a pinch zooms about; (0, 0, 0) while not set.</summary>
    public Vector3 zoomLocation => _zoomLocation;

    /// <summary>Whether the mouse stands for the finger (the authoring environment, or a mouse-fed engine).</summary>
    public static bool desktopMode => Platform.authoring || !Input.touchSupported;

    /// <summary>
    /// The mouse (in desktop mode), or any finger on the screen, is over a UI element. A touch screen has no mouse:
    /// the engine's pointer stays where the last finger lifted, which must not count.
    /// </summary>
    public static bool IsPointerOverUI
    {
        get
        {
            if (desktopMode && EventSystem.IsPointerOverUI()) return true;
            for (var i = 0; i < Input.touchCount; i++)
            {
                if (EventSystem.IsPointerOverUI(Input.GetTouch(i).fingerId)) return true;
            }
            return false;
        }
    }

    /// <summary>Refreshes the touch records and the zoom values from this frame's input.</summary>
    public void service()
    {
        if (desktopMode) serviceDesktop();
        else serviceTouch();
    }

    /// <summary>The nearest hit of a ray from the main camera through the touch; the empty hit over UI.</summary>
    public RaycastHit raycast(Touch? touch = null, int layerMask = -1)
    {
        touch ??= _currentTouch;
        if (IsPointerOverUI || touch is null || CameraFinder.Main is not { } cam) return default;
        var ray = cam.ScreenPointToRay(new Vector3(touch.position, 0));
        var length = layerMask == -1 ? float.PositiveInfinity : MaskedRayLength;
        return Physics.Raycast(ray, out var hit, length, layerMask) ? hit : default;
    }

    /// <summary>Every hit of a ray from a camera (the main one by default) through the touch; empty over UI.</summary>
    public RaycastHit[] raycastAll(Touch? touch = null, Camera? cam = null)
    {
        touch ??= _currentTouch;
        cam ??= CameraFinder.Main;
        if (IsPointerOverUI || touch is null || cam is null) return [];
        return Physics.RaycastAll(cam.ScreenPointToRay(new Vector3(touch.position, 0)));
    }

    /// <summary>Every hit of a ray through the zoom point (the mouse in desktop mode); empty over UI.</summary>
    public RaycastHit[] raycastAllZoomLocation()
    {
        if (IsPointerOverUI || CameraFinder.Main is not { } cam) return [];
        var point = desktopMode ? Input.mousePosition : _zoomLocation;
        return Physics.RaycastAll(cam.ScreenPointToRay(point));
    }

    protected override void Update()
    {
        service();
        base.Update();
    }

    private void serviceTouch()
    {
        _zoomSpeed = 0;
        if (Input.touchCount == 0 || Input.GetTouch(0).phase == TouchPhase.Ended)
        {
            _zoomLocation = Vector3.Zero;
            endTouch();
            return;
        }
        if (Input.touchCount == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            var now = Vector2.Distance(a.position, b.position);
            var before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            _zoomSpeed = now - before;
            if (_zoomLocation == Vector3.Zero) _zoomLocation = new Vector3((a.position + b.position) * 0.5f, 0);
            return;
        }
        _zoomLocation = Vector3.Zero;
        follow(Input.GetTouch(0).position);
    }

    private void serviceDesktop()
    {
        _zoomSpeed = 0;
        var wheel = Input.GetAxis(ScrollAxis);
        if (wheel != 0) _zoomSpeed = wheel;
        if (!Input.GetMouseButton(0))
        {
            endTouch();
            return;
        }
        follow(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }

    private void follow(Vector2 position)
    {
        if (_currentTouch is not null)
        {
            _currentTouch.UpdateTouch(Time.deltaTime, position);
            return;
        }
        // The touch of the press before the last one is started over, so that a press makes nothing new; the last
        // touch stays as it ended until the press after this one.
        var touch = _spareTouch ?? new Touch(position);
        _spareTouch = null;
        touch.begin(position);
        _currentTouch = touch;
    }

    private void endTouch()
    {
        if (_currentTouch is null) return;
        _spareTouch = _lastTouch;
        _lastTouch = _currentTouch;
        _currentTouch = null;
    }
}
