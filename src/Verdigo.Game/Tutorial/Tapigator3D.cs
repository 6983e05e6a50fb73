using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A pointer step that waits until the player taps a named 3D object (the given number of times), with the
/// pointer gliding to where the object shows. UI elements do not block the tap; a tap that meets several of the
/// object's colliders counts once.
/// </summary>
public sealed partial class Tapigator3D : ITutorialStep
{
    private readonly string _pointerResource;
    private readonly string _target;
    private readonly bool _clearPointer;
    private readonly Camera? _targetCamera;
    private int _repeats;
    private Action? _callback;
    private SceneObject? _targetObject;
    private SceneObject? _pointer;
    private TouchTracker? _tracker;
    private readonly List<RaycastHit> _hits = new();

    public Tapigator3D(string pointerResource, string target, Camera? targetCamera, bool clearPoint = true, int repeats = 1)
    {
        _pointerResource = pointerResource;
        _target = target;
        _targetCamera = targetCamera;
        _clearPointer = clearPoint;
        _repeats = repeats;
    }

    /// <summary>Taps still needed.</summary>
    public int repeats => _repeats;

    public void play(Action callback)
    {
        _callback = callback;
        find();
    }

    /// <summary>Ends the step without calling back (a skipped tour): the pointer and the tracker go.</summary>
    public void cancel()
    {
        if (_callback is null) return;
        _callback = null;
        TapigatorButton.ReleasePointer(_pointer, true);
        StopTracking();
    }

    private void find()
    {
        if (_callback is null) return;
        _targetObject = Scene.Find(_target);
        if (_targetObject is null)
        {
            Game.Singleton?.DelayedCallback(find, WaitForBool.PollInterval);
            return;
        }
        _pointer = TapigatorButton.GetOrCreatePointer(_pointerResource);
        if (_pointer is not null)
        {
            Helpers.SetCanvasLayer(_pointer, CanvasManager.Layer.TopMost);
            _pointer.GetComponent<TutorialArrow>()?.setTarget(_targetObject, _targetCamera);
        }
        _tracker = new SceneObject(nameof(TouchTracker)).AddComponent<TouchTracker>();
        _tracker.onTap += onTap;
    }

    private void onTap(Vector3 position)
    {
        // A target destroyed mid-step can never be hit: the step goes on waiting.
        if (!_targetObject.Exists() || _callback is null) return;
        var camera = _targetCamera.Exists() ? _targetCamera : CameraFinder.Main;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(position);
        _hits.Clear();
        Physics.RaycastAll(ray.origin, ray.direction, _hits, float.PositiveInfinity, ~0);
        var target = _targetObject.transform;
        foreach (var hit in _hits)
        {
            if (hit.transform is { } t && t.IsChildOf(target))
            {
                onHit();
                return;
            }
        }
    }

    private void StopTracking()
    {
        if (!_tracker.Exists()) return;
        _tracker.onTap -= onTap;
        SceneObject.Destroy(_tracker.sceneObject);
    }

    private void onHit()
    {
        _repeats--;
        if (_repeats > 0) return;
        TapigatorButton.ReleasePointer(_pointer, _clearPointer);
        StopTracking();
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
