using System.Collections;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The host of the running game. It sits on the main scene object beside the gameplay managers, starts the
/// start-up sequence when it is created, raises <see cref="OnReady"/> once start-up has finished, and runs
/// next-frame and delayed callbacks for everyone.
/// </summary>
/// <remarks>Every open store object is written when the application loses focus and when it quits.</remarks>
public sealed class Game : Component
{
    private static Game? _Singleton;
    private static RoutineManager? _StaticDelayer;
    private static readonly Queue<Action> _NextFrameActions = new(10);
    private static readonly Lock _NextFrameLock = new();

    private bool _ready;

    /// <summary>Raised once, when start-up has completed.</summary>
    public static event Action? OnReady;

    /// <summary>The host instance; null until the host is created.</summary>
    public static Game? Singleton => _Singleton;

    /// <summary>Whether start-up has completed. Requires the host to exist.</summary>
    public static bool Ready => Singleton!.ready;

    public bool ready => _ready;

    /// <summary>The local player's profile; set once during start-up by identity, null before.</summary>
    public static User? Me { get; internal set; }

    /// <summary>The component of type T on the host's object, or null.</summary>
    public static T? Get<T>() where T : class => _Singleton.Exists() ? _Singleton.sceneObject.GetComponent<T>() : null;

    /// <summary>Runs the callback on the next frame's queue pass. Safe to call from any thread.</summary>
    public void WaitOneFrame(Action? callback)
    {
        if (callback is null) return;
        lock (_NextFrameLock) _NextFrameActions.Enqueue(callback);
    }

    /// <summary>
    /// Runs the callback once after <paramref name="delay"/> seconds of game time, on a routine owned by a
    /// persistent object of its own, so it outlives whoever scheduled it. Not cancellable.
    /// </summary>
    public void DelayedCallback(Action? callback, float delay) => Schedule(callback, delay);

    /// <summary>What <see cref="DelayedCallback"/> does; it needs no host instance, only the delayer it makes.</summary>
    internal static void Schedule(Action? callback, float delay)
    {
        if (callback is null)
        {
            Log.Error("Trying to schedule a null callback!");
            return;
        }
        if (!_StaticDelayer.Exists())
        {
            var holder = new SceneObject(nameof(RoutineManager)) { persistent = true };
            _StaticDelayer = holder.AddComponent<RoutineManager>();
        }
        _StaticDelayer.StartRoutine(Delay(callback, delay));
    }

    protected override void Awake()
    {
        _Singleton = this;
        BootStrap.Initialize(afterBootStrap);
    }

    protected override void Update()
    {
        int n;
        lock (_NextFrameLock) n = _NextFrameActions.Count;
        for (var i = 0; i < n; i++)
        {
            Action action;
            lock (_NextFrameLock) action = _NextFrameActions.Dequeue();
            try
            {
                action();
            }
            catch (Exception e)
            {
                // One failing callback must not hold back the rest of the queue.
                Log.Exception(e);
            }
        }
        Tabulo.Update();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Tabulo.WriteAll();
    }

    protected override void OnApplicationQuit() => Tabulo.WriteAll();

    private static IEnumerator Delay(Action callback, float delay)
    {
        yield return new WaitForSeconds(delay);
        callback();
    }

    private void afterBootStrap()
    {
        Log.Info("Bootstrap Complete");
        _ready = true;
        if (OnReady is not { } handlers) return;
        // Each handler on its own: one that throws must not keep the level flow from starting.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _Singleton = null;
        _StaticDelayer = null;
        Me = null;
        OnReady = null;
        lock (_NextFrameLock) _NextFrameActions.Clear();
    }
}
