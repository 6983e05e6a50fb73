namespace Verdigo.Engine;

/// <summary>
/// A timeline of tweens, callbacks and intervals that plays as one tween. Tweens added to it are owned by it:
/// they no longer run on their own, read their start values when the sequence reaches them, and rewind to them
/// when the sequence loops. Build a sequence before it starts; it runs in linear time.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastStart;
    private float[] _boundaries = [];
    private int _boundaryCount;
    private int _nextBoundary;

    internal Sequence() : base(0f) => base.SetEaseCore(Ease.Linear);

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Add(duration, tween);

    /// <summary>Adds a tween that starts together with the item added last.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    /// <summary>Adds a tween at <paramref name="time"/> seconds from the sequence's start, alongside whatever runs then.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        RequireTime(time);
        return Add(time, tween);
    }

    /// <summary>Adds an action called when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback);

    /// <summary>Adds an action called at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        RequireTime(time);
        return AddCallback(time, callback);
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireTime(seconds);
        RequireBuilding();
        _lastStart = duration;
        duration += seconds;
        return this;
    }

    internal override void SetEaseCore(Ease value)
    {
        if (value != Ease.Linear) throw new InvalidOperationException("A sequence runs in linear time; ease the tweens inside it instead.");
    }

    internal override void SetLoopsCore(int count, LoopType type)
    {
        if (type != LoopType.Restart) throw new InvalidOperationException("A sequence loops only by restarting.");
        base.SetLoopsCore(count, type);
    }

    private protected override void Startup()
    {
        // Every time something starts or ends, so that a long step (or a kill with complete) still plays the
        // items in the order of their times, as a run of short frames would. The array is sized while the
        // sequence is built, so that a sequence starting mid-game (a delayed burst) allocates nothing.
        if (_boundaries.Length < _items.Count * 2) _boundaries = new float[_items.Count * 2];
        var n = 0;
        foreach (var item in _items)
        {
            _boundaries[n++] = item.start;
            if (item.tween is not null) _boundaries[n++] = item.start + item.tween.totalDuration;
        }
        Array.Sort(_boundaries, 0, n);
        var distinct = 0;
        for (var i = 0; i < n; i++)
        {
            if (distinct == 0 || _boundaries[i] != _boundaries[distinct - 1]) _boundaries[distinct++] = _boundaries[i];
        }
        _boundaryCount = distinct;
        _nextBoundary = 0;
    }

    private protected override void RenderAt(float position)
    {
        while (_nextBoundary < _boundaryCount && _boundaries[_nextBoundary] < position)
        {
            Step(_boundaries[_nextBoundary++]);
            if (!isActive) return;
        }
        Step(position);
    }

    private void Step(float position)
    {
        // Items are sorted by start time, so the first one not yet reached ends the pass.
        for (var i = 0; i < _items.Count; i++)
        {
            if (!isActive) return;
            var item = _items[i];
            if (position < item.start) break;
            if (item.done) continue;
            if (item.callback is not null)
            {
                item.done = true;
                Invoke(item.callback);
                continue;
            }
            var tween = item.tween!;
            // Compared as the end was summed: position - start can fall a hair short of a child that ends here.
            if (tween.isActive) tween.GotoNested(position >= item.start + tween.totalDuration ? float.PositiveInfinity : position - item.start);
            if (!tween.isActive || tween.isComplete) item.done = true;
        }
    }

    private protected override void EndLoop()
    {
        RenderAt(duration);
        if (isActive) RenderStart();
    }

    private protected override void RenderStart()
    {
        _nextBoundary = 0;
        // Last first, so that where two tweens share a property the earlier one's start value wins.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            item.done = false;
            item.tween?.RewindNested();
        }
    }

    private protected override void Deactivate()
    {
        base.Deactivate();
        foreach (var item in _items) item.tween?.Kill();
    }

    private Sequence Add(float start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireBuilding();
        if (!tween.isActive) throw new ArgumentException("The tween has been killed or has completed.", nameof(tween));
        if (tween.sequence is not null) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (tween.hasStarted) throw new ArgumentException("The tween is already running on its own.", nameof(tween));
        if (tween.loops < 0) throw new ArgumentException("A tween that loops for ever cannot be part of a sequence.", nameof(tween));
        for (Tween? s = this; s is not null; s = s.sequence)
        {
            if (s == tween) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }
        tween.sequence = this;
        Insert(new Item(start, tween, null));
        Reserve();
        duration = MathF.Max(duration, start + tween.totalDuration);
        return this;
    }

    private Sequence AddCallback(float start, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireBuilding();
        Insert(new Item(start, null, callback));
        Reserve();
        duration = MathF.Max(duration, start);
        return this;
    }

    private void Reserve()
    {
        if (_boundaries.Length < _items.Count * 2) _boundaries = new float[Math.Max(8, _items.Count * 4)];
    }

    private void Insert(Item item)
    {
        // Stable: among items that start together, the one added first runs first.
        var at = _items.Count;
        while (at > 0 && _items[at - 1].start > item.start) at--;
        _items.Insert(at, item);
        _lastStart = item.start;
    }

    private void RequireBuilding()
    {
        if (hasStarted || !isActive) throw new InvalidOperationException("A sequence cannot change once it has started or ended.");
        if (sequence is not null) throw new InvalidOperationException("Build a sequence before adding it to another one.");
    }

    private static void RequireTime(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A time in a sequence is zero or more seconds.");
    }

    private sealed class Item(float start, Tween? tween, Action? callback)
    {
        public float start { get; } = start;

        public Tween? tween { get; } = tween;

        public Action? callback { get; } = callback;

        public bool done { get; set; }
    }
}
