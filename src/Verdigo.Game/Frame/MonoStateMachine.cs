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

    public delegate void StateChange(MonoState newState, MonoState? oldState);

    /// <summary>Raised after every transition; the old state is null for the first one.</summary>
    public event StateChange? onStateChanged;

    /// <summary>One child object per state that has visuals, named exactly like its state class. May be absent.</summary>
    internal List<SceneObject?>? _stateObjects { get; set; }

    public MonoState? state => _state;

    public SceneObject? currentStateObject => _currentStateObject;

    /// <summary>Sets the state objects (scene building).</summary>
    public void setStateObjects(IEnumerable<SceneObject?> objects) => _stateObjects = objects.ToList();

    /// <summary>Leaves the current state and enters a new instance of T; returns it.</summary>
    public virtual T toState<T>() where T : MonoState, new()
    {
        var oldState = _state;
        oldState?.leave();
        var newState = new T();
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
