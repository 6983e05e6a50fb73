using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Verdigo.Engine;

/// <summary>
/// Base of every behaviour on a <see cref="SceneObject"/>. The engine calls the hooks below, in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is added to an object that is active in the hierarchy
/// (or when its object first becomes active).</item>
/// <item><see cref="OnEnable"/>: after Awake, and whenever the component or its object becomes enabled again.</item>
/// <item><see cref="Start"/>: once, before the component's first <see cref="Update"/>.</item>
/// <item><see cref="FixedUpdate"/>: every physics step (0.02 s of game time), before the physics step itself.</item>
/// <item><see cref="OnTriggerEnter"/>: once when one of the object's trigger colliders starts to overlap another collider.</item>
/// <item><see cref="Update"/>: every frame; then timed routines and tweens run; then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnApplicationFocus"/>, <see cref="OnApplicationQuit"/>: when the application gains or loses focus, and when it quits.</item>
/// <item><see cref="OnDisable"/>: when the component or its object is disabled, and before it is destroyed.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// An exception thrown by a hook is logged as an Exception line and the frame goes on.
/// </summary>
// The frame loop asks a component's own type which per-frame hooks it overrides; trimming keeps those methods.
[DynamicallyAccessedMembers(Runtime.HookMembers)]
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is on.</summary>
    public SceneObject sceneObject { get; internal set; } = null!;

    public Transform transform => sceneObject.transform;

    public string name => sceneObject.name;

    /// <summary>Whether the hooks run; turning it off calls <see cref="OnDisable"/>, on again <see cref="OnEnable"/>.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || IsDestroyed || !sceneObject.activeInHierarchy) return;
            if (value) Runtime.Call(this, static c => c.InvokeOnEnable());
            else Runtime.Call(this, static c => c.InvokeOnDisable());
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    /// <summary>True once the component has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Starts a timed routine on this component: it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => (sceneObject?.name ?? "?") + " (" + GetType().Name + ")";

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void FixedUpdate() { }

    protected virtual void OnTriggerEnter(Collider other) { }

    protected virtual void OnTriggerExit(Collider other) { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnApplicationFocus(bool hasFocus) { }

    protected virtual void OnApplicationQuit() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    // The frame loop calls the hooks through these, so that subclasses in any assembly override them as plain protected members.
    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeOnTriggerExit(Collider other) => OnTriggerExit(other);

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();
}
