using System.Collections;

namespace Verdigo.Engine;

/// <summary>Runs every timed routine once a frame, after Update.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.sceneObject.activeInHierarchy)
        {
            routine.Stop();
            return routine;
        }
        // Runs up to its first yield at once; a routine that yields at all waits for a later pass.
        if (routine.Tick()) _routines.Add(routine);
        return routine;
    }

    /// <summary>Resumes the routines that were running when the pass began.</summary>
    public void Tick()
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.owner.IsDestroyed || !r.owner.sceneObject.activeInHierarchy) r.Stop();
            else r.Tick();
        }
        _routines.RemoveAll(static r => r.isDone);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.owner == owner) r.Stop();
        }
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.owner.sceneObject == obj) r.Stop();
        }
    }

    public void Clear() => _routines.Clear();
}
