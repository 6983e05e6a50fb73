using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A state machine that is a component. It forwards the per-frame and per-physics-step calls to its current
/// state and, among its state objects, shows only the one named after the current state.
/// Subclasses run the base step first in Awake and OnDestroy.
/// </summary>
public abstract class MonoStateMachine : Component
{
    private MonoState? _state;
    private SceneObject? _currentStateObject;
    private List<MonoState>? _reusable;

    public delegate void StateChange(MonoState newState, MonoState? oldState);

    /// <summary>Raised after every transition; the old state is null for the first one.</summary>
    public event StateChange? onStateChanged;

    /// <summary>One child object per state that has visuals, named exactly like its state class. May be absent.</summary>
    internal List<SceneObject?>? _stateObjects { get; set; }

    public MonoState? state => _state;

    public SceneObject? currentStateObject => _currentStateObject;

    /// <summary>Sets the state objects (scene building).</summary>
    public void setStateObjects(IEnumerable<SceneObject?> objects) => _stateObjects = objects.ToList();

    /// <summary>Leaves the current state and enters a new instance of T (the kept one of an <see cref="IReusableState"/> kind); returns it.</summary>
    public virtual T toState<T>() where T : MonoState, new()
    {
        var oldState = _state;
        oldState?.leave();
        var newState = Instance<T>();
        _state = newState;
        newState.setMachine(this);
        if (_stateObjects is not null)
        {
            var stateName = typeof(T).Name;
            foreach (var entry in _stateObjects)
            {
                if (!entry.Exists()) continue;
                if (entry.name == stateName)
                {
                    _currentStateObject = entry;
                    entry.SetActive(true);
                }
                else
                {
                    entry.SetActive(false);
                }
            }
        }
        newState.enter();
        onStateChanged?.Invoke(newState, oldState);
        return newState;
    }

    /// <summary>
    /// Makes the kept instance of a reusable state kind now, without entering it, so that the first transition to
    /// it (a first press) makes nothing either.
    /// </summary>
    protected void keep<T>() where T : MonoState, IReusableState, new()
    {
        if (Kept<T>() is null) _reusable!.Add(new T());
    }

    private T Instance<T>() where T : MonoState, new()
    {
        if (!ReusableKind<T>.Is) return new T();
        if (Kept<T>() is { } again)
        {
            // Made ahead by keep, it has never been left: nothing to revive.
            if (again.exited) again.revive();
            return again;
        }
        var made = new T();
        _reusable!.Add(made);
        return made;
    }

    private T? Kept<T>() where T : MonoState
    {
        _reusable ??= new List<MonoState>(2);
        foreach (var kept in _reusable)
        {
            if (kept is T found) return found;
        }
        return null;
    }

    private static class ReusableKind<T>
    {
        public static readonly bool Is = typeof(IReusableState).IsAssignableFrom(typeof(T));
    }

    /// <summary>Shows the state object named <paramref name="className"/> and hides the others, without a transition.</summary>
    public void toStateEditor(string className)
    {
        if (_stateObjects is null) return;
        foreach (var entry in _stateObjects)
        {
            if (entry.Exists()) entry.SetActive(entry.name == className);
        }
    }

    protected override void Awake()
    {
        if (_stateObjects is null) return;
        foreach (var entry in _stateObjects)
        {
            if (!entry.Exists())
            {
                var parentName = transform.parent?.sceneObject.name ?? "";
                Log.Error(parentName + "." + sceneObject.name + " HAS A MISSING STATE!");
                continue;
            }
            entry.SetActive(false);
        }
    }

    protected override void Update() => _state?.frameUpdate();

    protected override void FixedUpdate() => _state?.physicsUpdate();

    protected override void OnDestroy()
    {
        if (_state is null) return;
        _state.leave();
        _state.setMachine(null);
        _state = null;
    }
}
