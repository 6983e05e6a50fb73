using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A pointer step that shows a hand (the ghost, carrying the pointer) dragging from one named object to another,
/// over and over, until a condition holds. Distances and speeds are in UI units (see <see cref="TutorialArrow"/>).
/// </summary>
public sealed class DragonatorWorld : ITutorialStep
{
    /// <summary>The pointer settles onto the ghost at this many UI units a second.</summary>
    public const float PointerSpeed = 150f;

    /// <summary>A drag takes a second for every this many UI units.</summary>
    public const float DragUnitsPerSecond = 5f;

    public const float PauseBefore = 1f;
    public const float PauseAfter = 2f;

    private Action? _callback;
    private readonly float _speedFactor;
    private readonly string _pointerResource;
    private readonly string _target1;
    private readonly Camera? _target1Camera;
    private readonly string _target2;
    private readonly Camera? _target2Camera;
    private readonly string _ghostResource;
    private readonly WaitForBool _waitForBool;
    private readonly bool _clearPointer;
    private SceneObject? _target1Object;
    private SceneObject? _target2Object;
    private SceneObject? _pointer;
    private SceneObject? _ghost;
    private Vector3 _p1;
    private Vector3 _p2;
    private Sequence? _s;

    public DragonatorWorld(string pointerResource, string target1, Camera? target1Camera, string target2, Camera? target2Camera,
        string ghostResource, WaitForBool waitForBool, bool clearPointer, float speedFactor = 1f)
    {
        _pointerResource = pointerResource;
        _target1 = target1;
        _target1Camera = target1Camera;
        _target2 = target2;
        _target2Camera = target2Camera;
        _ghostResource = ghostResource;
        _waitForBool = waitForBool;
        _clearPointer = clearPointer;
        _speedFactor = speedFactor;
    }

    /// <summary>The ghost, while the step shows it.</summary>
    public SceneObject? ghost => _ghost;

    /// <summary>Where the drag starts and ends on the UI, fixed when the step sets up.</summary>
    public Vector3 start => _p1;

    public Vector3 end => _p2;

    public void play(Action callback)
    {
        _callback = callback;
        find();
    }

    /// <summary>Ends the step without calling back (a skipped tour): the ghost, its pointer and the loop go.</summary>
    public void cancel()
    {
        if (_callback is null) return;
        _callback = null;
        TapigatorButton.ReleasePointer(_pointer, true);
        SceneObject.Destroy(_ghost);
        _s?.Kill();
    }

    private void find()
    {
        if (_callback is null) return;
        _target1Object = Scene.Find(_target1);
        _target2Object = Scene.Find(_target2);
        if (_target1Object is null || _target2Object is null)
        {
            Game.Singleton?.DelayedCallback(find, WaitForBool.PollInterval);
            return;
        }
        setUp();
    }

    private void setUp()
    {
        _p1 = new ScreenPosition(_target1Object, _target1Camera, CameraFinder.UI).position;
        _p2 = new ScreenPosition(_target2Object, _target2Camera, CameraFinder.UI).position;
        _pointer = TapigatorButton.GetOrCreatePointer(_pointerResource);
        _ghost = Helpers.Create(_ghostResource);
        if (_ghost is not null)
        {
            Helpers.SetCanvasLayer(_ghost, CanvasManager.Layer.TopMost);
            if (_pointer is not null)
            {
                var t = _pointer.transform;
                t.SetParent(_ghost.transform, false);
                // The pointer's own arrow would pull it back to its old target.
                _pointer.GetComponent<TutorialArrow>()?.setTarget(null, null);
                var seconds = t.localPosition.Length() * t.lossyScale.X / TutorialArrow.UIUnit / PointerSpeed;
                t.DOLocalMove(Vector3.Zero, seconds).SetEase(Ease.Linear);
            }
            _ghost.transform.position = _p1;
            var distance = Vector2.Distance(new Vector2(_p1.X, _p1.Y), new Vector2(_p2.X, _p2.Y)) / TutorialArrow.UIUnit;
            _s = Tweens.Sequence()
                .AppendInterval(PauseBefore)
                .Append(_ghost.transform.DOMove(_p2, _speedFactor * distance / DragUnitsPerSecond).SetEase(Ease.Linear))
                .AppendInterval(PauseAfter);
            _s.SetLoops(-1, LoopType.Restart);
        }
        check();
    }

    private void check()
    {
        if (_callback is null) return;
        if (!_waitForBool.evaluate())
        {
            Game.Singleton?.DelayedCallback(check, WaitForBool.PollInterval);
            return;
        }
        TapigatorButton.ReleasePointer(_pointer, _clearPointer);
        SceneObject.Destroy(_ghost);
        _s?.Kill();
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
