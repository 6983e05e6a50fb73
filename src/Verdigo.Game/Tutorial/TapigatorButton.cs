using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A pointer step that waits until the player presses a named UI button: the button is lifted above a blocker
/// that takes every other press, with the pointer gliding to it; its own listeners keep working.
/// </summary>
public sealed class TapigatorButton : ITutorialStep
{
    public const string BlockerResource = "TutorialBlocker";

    private readonly string _pointerResource;
    private readonly string _target;
    private readonly bool _clearPointer;
    private int _repeats;
    private Action? _callback;
    private SceneObject? _targetObject;
    private static readonly Dictionary<string, SceneObject> _Pointers = new(StringComparer.Ordinal);
    private SceneObject? _blocker;
    private SceneObject? _pointer;
    private Button? _button;
    private Transform? _oldParent;
    private int _oldIndex;

    public TapigatorButton(string pointerResource, string target, bool clearPoint = true, int repeats = 1)
    {
        _pointerResource = pointerResource;
        _target = target;
        _clearPointer = clearPoint;
        _repeats = repeats;
    }

    /// <summary>Presses still needed.</summary>
    public int repeats => _repeats;

    /// <summary>
    /// The pointer made from <paramref name="resourceName"/>: the one already on screen when there is one, so
    /// that steps in a row that name the same resource share it; otherwise a new one (null, logged, when missing).
    /// </summary>
    public static SceneObject? GetOrCreatePointer(string resourceName)
    {
        if (_Pointers.TryGetValue(resourceName, out var pointer) && pointer.Exists()) return pointer;
        pointer = Helpers.Create(resourceName);
        if (pointer is null) _Pointers.Remove(resourceName);
        else _Pointers[resourceName] = pointer;
        return pointer;
    }

    public void play(Action callback)
    {
        _callback = callback;
        find();
    }

    /// <summary>Ends a step's use of its pointer: destroyed, or left on the top layer for the next step.</summary>
    internal static void ReleasePointer(SceneObject? pointer, bool clear)
    {
        if (!pointer.Exists()) return;
        if (clear)
        {
            SceneObject.Destroy(pointer);
            return;
        }
        // Out from under the step's blocker or ghost, staying where it shows.
        var at = pointer.transform.position;
        Helpers.SetCanvasLayer(pointer, CanvasManager.Layer.TopMost);
        pointer.transform.position = at;
    }

    /// <summary>
    /// Ends the step without calling back (a skipped tour): the button goes back where it was, with its own
    /// listeners only, and the blocker and pointer go. A step still looking for its target stops looking.
    /// </summary>
    public void cancel()
    {
        if (_callback is null) return;
        _callback = null;
        if (_button is null) return;
        _button.onClick.RemoveListener(wasClicked);
        restoreButton();
        ReleasePointer(_pointer, true);
        SceneObject.Destroy(_blocker);
    }

    private void find()
    {
        if (_callback is null) return;
        _targetObject = Scene.Find(_target);
        _button = _targetObject?.GetComponentInParent<Button>();
        if (_button is null)
        {
            Game.Singleton?.DelayedCallback(find, WaitForBool.PollInterval);
            return;
        }
        setUp();
    }

    private void setUp()
    {
        var button = _button!;
        _blocker = Helpers.Create(BlockerResource);
        if (_blocker is not null)
        {
            Helpers.SetCanvasLayer(_blocker, CanvasManager.Layer.TopMost);
            _blocker.transform.localPosition = default;
            _oldParent = button.transform.parent;
            _oldIndex = button.transform.GetSiblingIndex();
            button.transform.SetParent(_blocker.transform, true);
        }
        _pointer = GetOrCreatePointer(_pointerResource);
        if (_pointer is not null)
        {
            if (_blocker is not null) _pointer.transform.SetParent(_blocker.transform, false);
            else Helpers.SetCanvasLayer(_pointer, CanvasManager.Layer.TopMost);
            _pointer.GetComponent<TutorialArrow>()?.setTarget(button.sceneObject, CameraFinder.UI);
        }
        button.onClick.AddListener(wasClicked);
    }

    private void wasClicked()
    {
        _repeats--;
        if (_repeats > 0) return;
        _button!.onClick.RemoveListener(wasClicked);
        restoreButton();
        ReleasePointer(_pointer, _clearPointer);
        SceneObject.Destroy(_blocker);
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private void restoreButton()
    {
        if (!_button.Exists() || _blocker is null) return;
        var parent = _oldParent.Exists() && _oldParent.sceneObject.Exists() ? _oldParent : null;
        _button.transform.SetParent(parent, true);
        // Back in its place among its siblings: a palette keeps its order.
        if (parent is not null) _button.transform.SetSiblingIndex(_oldIndex);
    }

    [StaticReset]
    internal static void ResetStatics() => _Pointers.Clear();
}
