using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Verdigo.Engine;

/// <summary>
/// The frame loop. One <see cref="Frame"/> runs, in this order: input for the frame; fixed steps while
/// 0.02 s of game time is owed (FixedUpdate of all, physics step, trigger contacts; at most 0.1 s per frame);
/// Start of new components (also before their first fixed step), then Update of all; timed routines that are due; tweens; LateUpdate;
/// end-of-frame destruction. Drawing, on the desktop, follows.
/// </summary>
public static class Runtime
{
    // Fixed steps are owed in whole steps; a frame time that lands a hair short of a step still counts.
    private const double StepTolerance = 1e-7;

    private static readonly List<Component> _All = new();
    private static readonly List<Component> _FixedUpdaters = new();
    private static readonly List<Component> _Updaters = new();
    private static readonly List<Component> _LateUpdaters = new();
    private static readonly List<Component> _StartPending = new();
    private static readonly List<Component> _StartWaiting = new();
    private static readonly Queue<SceneObject> _DestroyObjects = new();
    private static readonly Queue<Component> _DestroyComponents = new();
    [KeptAcrossResets("the hooks a type overrides never change")]
    private static readonly Dictionary<Type, HookSet> _HookCache = new();
    private static double _accumulator;
    private static double _fixedTime;
    private static bool _anyDestroyed;
    private static int _deferWake;
    private static readonly List<Component> _DeferredWakes = new();

    internal static RoutineScheduler Routines { get; } = new();

    /// <summary>Components awake right now (destroyed ones leave at the end of the frame).</summary>
    public static int ComponentCount => _All.Count;

    /// <summary>Runs one frame that advances game time by <paramref name="deltaTime"/> seconds (cut to 0.1 s).</summary>
    public static void Frame(double deltaTime)
    {
        var dt = (float)Math.Clamp(deltaTime, 0, Time.MaximumDeltaTime);
        Time.BeginFrame(dt);

        Input.BeginFrame();
        EventSystem.Process();

        // A new component starts before its first fixed step as well as before its first Update.
        RunStarts();
        _accumulator += dt;
        while (_accumulator >= Time.FixedStep - StepTolerance)
        {
            _accumulator -= Time.FixedStep;
            _fixedTime += Time.FixedStep;
            Time.SetFixedTime(_fixedTime);
            Time.InFixedStep = true;
            try
            {
                Each(_FixedUpdaters, static c => c.InvokeFixedUpdate());
                PhysicsWorld.Step(Time.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        RunStarts();
        Each(_Updaters, static c => c.InvokeUpdate());

        Routines.Tick();
        Tweens.Update(Time.deltaTime);

        Each(_LateUpdaters, static c => c.InvokeLateUpdate());

        // Audio: voices and mixer fades move on by this frame's game time.
        AudioSystem.Tick();

        ProcessDestroyQueue();
    }

    /// <summary>Tells every awake component that the application gained or lost focus.</summary>
    public static void SetFocus(bool hasFocus)
    {
        foreach (var c in _All.ToArray())
        {
            if (c.isActiveAndEnabled) Call(c, c2 => c2.InvokeOnApplicationFocus(hasFocus));
        }
    }

    /// <summary>Tells every awake component that the application quits.</summary>
    public static void Quit()
    {
        foreach (var c in _All.ToArray())
        {
            if (c.isActiveAndEnabled) Call(c, static c2 => c2.InvokeOnApplicationQuit());
        }
    }

    /// <summary>
    /// Ends the run: the quit hooks, then every object (persistent ones too) is destroyed at once, so that each
    /// component's OnDestroy runs, as it does when an application closes.
    /// </summary>
    public static void Shutdown()
    {
        Quit();
        foreach (var root in Scene.RootObjects) DestroyNow(root);
        ProcessDestroyQueue();
    }

    /// <summary>Calls one hook, logging an exception instead of letting it end the frame.</summary>
    internal static void Call(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Awake, then OnEnable when enabled; registers the component's hooks.</summary>
    internal static void Wake(Component c)
    {
        if (c.Awoken) return;
        if (_deferWake > 0)
        {
            _DeferredWakes.Add(c);
            return;
        }
        c.Awoken = true;
        _All.Add(c);
        var hooks = HooksOf(c.GetType());
        if (hooks.Fixed) _FixedUpdaters.Add(c);
        if (hooks.Update) _Updaters.Add(c);
        if (hooks.Late) _LateUpdaters.Add(c);
        _StartPending.Add(c);
        Call(c, static x => x.InvokeAwake());
        if (c.enabled && c.sceneObject.activeInHierarchy && !c.IsDestroyed) Call(c, static x => x.InvokeOnEnable());
    }

    /// <summary>Holds back Awake while a template builds its tree, so that the tree is whole when it wakes.</summary>
    internal static void BeginDeferWake() => _deferWake++;

    internal static void EndDeferWake()
    {
        if (--_deferWake > 0) return;
        var pending = _DeferredWakes.ToArray();
        _DeferredWakes.Clear();
        foreach (var c in pending)
        {
            if (!c.IsDestroyed && c.sceneObject.activeInHierarchy) Wake(c);
        }
    }

    internal static void QueueDestroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _DestroyObjects.Enqueue(obj);
    }

    internal static void QueueDestroy(Component? c)
    {
        if (c is null || c.IsDestroyed || c.DestroyPending) return;
        if (c is Transform t)
        {
            QueueDestroy(t.sceneObject);
            return;
        }
        c.DestroyPending = true;
        _DestroyComponents.Enqueue(c);
    }

    /// <summary>Destroys an object and everything below it now.</summary>
    internal static void DestroyNow(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        foreach (var o in subtree)
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c.Awoken && c.enabled && !c.IsDestroyed) Call(c, static x => x.InvokeOnDisable());
            }
        }
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Awoken && !c.IsDestroyed) Call(c, static x => x.InvokeOnDestroy());
            }
        }
        foreach (var o in subtree)
        {
            foreach (var c in o.Components) c.IsDestroyed = true;
            o.IsDestroyed = true;
            Routines.StopAllOn(o);
        }
        obj.transform.DetachForDestroy();
        _anyDestroyed = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Awoken && c.enabled && c.sceneObject.activeInHierarchy) Call(c, static x => x.InvokeOnDisable());
        if (c.Awoken) Call(c, static x => x.InvokeOnDestroy());
        c.IsDestroyed = true;
        c.sceneObject.Components.Remove(c);
        Routines.StopAll(c);
        _anyDestroyed = true;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.transform.Children) Collect(child.sceneObject, into);
    }

    private static void ProcessDestroyQueue()
    {
        while (_DestroyObjects.Count > 0 || _DestroyComponents.Count > 0)
        {
            while (_DestroyComponents.Count > 0) DestroyComponentNow(_DestroyComponents.Dequeue());
            while (_DestroyObjects.Count > 0) DestroyNow(_DestroyObjects.Dequeue());
        }
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _All.RemoveAll(static c => c.IsDestroyed);
        _FixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _Updaters.RemoveAll(static c => c.IsDestroyed);
        _LateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _StartPending.RemoveAll(static c => c.IsDestroyed);
        _StartWaiting.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Start for every new component that is active and enabled, including ones added by a Start.</summary>
    private static void RunStarts()
    {
        if (_StartWaiting.Count > 0)
        {
            _StartPending.InsertRange(0, _StartWaiting);
            _StartWaiting.Clear();
        }
        for (var i = 0; i < _StartPending.Count; i++)
        {
            var c = _StartPending[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.isActiveAndEnabled)
            {
                _StartWaiting.Add(c);
                continue;
            }
            c.Started = true;
            Call(c, static x => x.InvokeStart());
        }
        _StartPending.Clear();
    }

    /// <summary>Runs a hook on the components of a list as it stood when the pass began.</summary>
    private static void Each(List<Component> list, Action<Component> hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.isActiveAndEnabled) continue;
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>What the frame loop reads of a component's type: its methods, to see which hooks it overrides.</summary>
    internal const DynamicallyAccessedMemberTypes HookMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static HookSet HooksOf([DynamicallyAccessedMembers(HookMembers)] Type type)
    {
        lock (_HookCache)
        {
            if (_HookCache.TryGetValue(type, out var set)) return set;
            set = new HookSet(Overrides(type, "FixedUpdate"), Overrides(type, "Update"), Overrides(type, "LateUpdate"));
            _HookCache[type] = set;
            return set;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(HookMembers)] Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>Forgets every object, component and routine and restarts time (headless host reset).</summary>
    [StaticReset]
    internal static void Reset()
    {
        _All.Clear();
        _FixedUpdaters.Clear();
        _Updaters.Clear();
        _LateUpdaters.Clear();
        _StartPending.Clear();
        _StartWaiting.Clear();
        _DestroyObjects.Clear();
        _DestroyComponents.Clear();
        Routines.Clear();
        _accumulator = 0;
        _fixedTime = 0;
        _anyDestroyed = false;
        _deferWake = 0;
        _DeferredWakes.Clear();
    }

    private readonly record struct HookSet(bool Fixed, bool Update, bool Late);
}
