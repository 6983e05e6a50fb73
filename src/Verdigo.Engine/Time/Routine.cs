using System.Collections;

namespace Verdigo.Engine;

/// <summary>
/// A timed routine: a C# iterator owned by a component. It may yield null (wait one frame), a
/// <see cref="YieldInstruction"/>, another <see cref="Routine"/> (wait for it to end) or a nested iterator
/// (run it to its end first). It stops with its component.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private Func<bool>? _ready;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public Component owner { get; }

    /// <summary>True once the routine has ended or been stopped.</summary>
    public bool isDone { get; private set; }

    public void Stop()
    {
        isDone = true;
        _stack.Clear();
        _ready = null;
    }

    /// <summary>Resumes the routine if what it waits on is ready; returns false once it has ended.</summary>
    internal bool Tick()
    {
        if (isDone) return false;
        if (_ready is not null && !_ready()) return true;
        _ready = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return false;
            }
            if (isDone) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _ready = Always;
                    return true;
                case YieldInstruction wait:
                    _ready = wait.Begin();
                    return true;
                case Routine other:
                    _ready = EndOf(other);
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _ready = Always;
                    return true;
            }
        }
        isDone = true;
        return false;
    }

    private static bool Always() => true;

    // Its own method: a lambda in the switch would make its closure on every pass, whichever case is taken.
    private static Func<bool> EndOf(Routine other) => () => other.isDone;
}
