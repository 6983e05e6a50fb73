namespace Verdigo.Engine;

/// <summary>
/// Something that changes over game time: a value tween (<see cref="Tweener{T}"/>), a shake or a
/// <see cref="Sequence"/>. Tweens are made by <see cref="Tweens"/> and the transform extensions, configured
/// with the chainable setters of <see cref="TweenExtensions"/>, and advanced once a frame after timed routines.
/// A tween reads its start value when it starts (after its delay), ends itself when it completes, and is killed
/// without completing when its target's object is destroyed.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private float _position;
    private int _completedLoops;
    private bool _reversed;
    private bool _completing;
    private Component? _targetComponent;
    private SceneObject? _targetObject;
    private Action? _onUpdate;
    private Action? _onComplete;

    private protected Tween(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
        this.duration = duration;
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float duration { get; private protected set; }

    /// <summary>Seconds waited before the tween starts.</summary>
    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.OutQuad;

    /// <summary>Loops to play; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; }

    /// <summary>What the tween animates; a destroyed component or object kills the tween.</summary>
    public object? target { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => isActive && !isPaused && !isComplete;

    public bool isPaused { get; private set; }

    /// <summary>True once the tween has reached its end (in a sequence, until the sequence loops).</summary>
    public bool isComplete { get; private set; }

    /// <summary>The sequence that owns and drives this tween, or null for a tween that runs on its own.</summary>
    public Sequence? sequence { get; internal set; }

    /// <summary>Delay plus every loop; infinite for a tween that loops for ever.</summary>
    public float totalDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>True once the delay is over and the start value has been read.</summary>
    internal bool hasStarted { get; private set; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and fires OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            // Asked again from a callback of the completion under way: that one finishes the job.
            if (_completing) return;
            if (!isComplete && !TargetDestroyed)
            {
                _completing = true;
                try
                {
                    Complete();
                }
                finally
                {
                    _completing = false;
                }
            }
        }
        Deactivate();
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => isPaused = true;

    /// <summary>Lets a paused tween go on from where it was held.</summary>
    public void Play() => isPaused = false;

    internal void SetDelayCore(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        RequireFreeLayout();
        delay = seconds;
    }

    internal virtual void SetEaseCore(Ease value) => ease = value;

    internal virtual void SetLoopsCore(int count, LoopType type)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are -1 (for ever) or a positive count.");
        RequireFreeLayout();
        loops = count;
        loopType = type;
    }

    internal void SetTargetCore(object? value)
    {
        target = value;
        _targetComponent = value as Component;
        _targetObject = value as SceneObject;
    }

    internal void AddOnUpdate(Action? action) => _onUpdate += action;

    internal void AddOnComplete(Action? action) => _onComplete += action;

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Advance(float dt)
    {
        if (!isActive || isComplete) return;
        if (TargetDestroyed)
        {
            Deactivate();
            return;
        }
        if (_delayElapsed < delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < delay) return;
            dt = _delayElapsed - delay;
            _delayElapsed = delay;
        }
        if (!hasStarted)
        {
            hasStarted = true;
            Startup();
            if (!isActive) return;
        }
        if (duration <= 0f)
        {
            RenderAt(0f);
            Invoke(_onUpdate);
            Finish();
            return;
        }
        _position += dt;
        while (_position >= duration)
        {
            _completedLoops++;
            if (loops >= 0 && _completedLoops >= loops)
            {
                _position = duration;
                RenderAt(duration);
                Invoke(_onUpdate);
                Finish();
                return;
            }
            _position -= duration;
            EndLoop();
            if (!isActive) return;
            if (loopType == LoopType.Yoyo) _reversed = !_reversed;
        }
        RenderAt(_position);
        Invoke(_onUpdate);
    }

    /// <summary>Moves a tween owned by a sequence to <paramref name="local"/> seconds after its place in the sequence.</summary>
    internal void GotoNested(float local)
    {
        if (local >= totalDuration)
        {
            // Rounding in the running sum must never leave a finished child one hair short of its end.
            Advance(float.PositiveInfinity);
            return;
        }
        var consumed = _delayElapsed + _completedLoops * duration + _position;
        Advance(MathF.Max(0f, local - consumed));
    }

    /// <summary>Puts a tween owned by a sequence back to its start for the sequence's next loop.</summary>
    internal void RewindNested()
    {
        _delayElapsed = 0f;
        _position = 0f;
        _completedLoops = 0;
        _reversed = false;
        isComplete = false;
        if (hasStarted && isActive && !TargetDestroyed) RenderStart();
    }

    /// <summary>Reads start values; called once, when the delay is over.</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows the state at <paramref name="position"/> seconds into the current loop.</summary>
    private protected virtual void RenderAt(float position)
    {
        var u = duration > 0f ? position / duration : 1f;
        if (_reversed) u = 1f - u;
        Apply(EaseFunctions.Evaluate(ease, u));
    }

    /// <summary>Shows the state at eased progress <paramref name="k"/> (0 start, 1 end; Back eases overshoot).</summary>
    private protected virtual void Apply(float k) { }

    /// <summary>Called between two loops, before the next one begins.</summary>
    private protected virtual void EndLoop() { }

    /// <summary>Shows the start state again (a sequence rewinding).</summary>
    private protected virtual void RenderStart() => RenderAt(0f);

    private protected virtual void Deactivate() => isActive = false;

    private protected static void Invoke(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private bool TargetDestroyed => _targetComponent is { IsDestroyed: true } || _targetObject is { IsDestroyed: true };

    private void Complete()
    {
        if (loops >= 0)
        {
            Advance(float.PositiveInfinity);
            return;
        }
        // A tween that loops for ever completes at the end of the loop it is in.
        if (!hasStarted)
        {
            hasStarted = true;
            Startup();
        }
        RenderAt(duration);
        Invoke(_onUpdate);
        Finish();
    }

    private void Finish()
    {
        // A callback may already have completed or killed the tween (Kill inside its own OnUpdate).
        if (isComplete || !isActive) return;
        isComplete = true;
        Invoke(_onComplete);
        if (sequence is null) Deactivate();
    }

    private void RequireFreeLayout()
    {
        if (sequence is not null) throw new InvalidOperationException("Set the delay and loops of a tween before adding it to a sequence.");
    }
}
