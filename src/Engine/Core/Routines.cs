namespace Engine.Core;

using System.Collections;

/// <summary>The running routines of a runtime.</summary>
public sealed class Routines
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _running = new(32);
    private readonly List<Routine> _added = new(8);
    private bool _stepping;

    internal Routines(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count + _added.Count;

    internal Routine Start(object? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body, _runtime.Clock.FrameCount);
        // The first stretch runs at once, as a call would.
        if (routine.Step(_runtime))
        {
            if (_stepping) _added.Add(routine);
            else _running.Add(routine);
        }
        return routine;
    }

    /// <summary>A routine not owned by any component: it ends only when done or stopped.</summary>
    public Routine StartDetached(IEnumerator body) => Start(null, body);

    internal void StopOwnedBy(object owner)
    {
        foreach (var r in _running)
        {
            if (Owns(owner, r.Owner)) r.Stop();
        }
        foreach (var r in _added)
        {
            if (Owns(owner, r.Owner)) r.Stop();
        }
    }

    private static bool Owns(object owner, object? routineOwner) =>
        routineOwner == owner || (owner is SceneObject o && routineOwner is Component c && c.SceneObject == o);

    internal void StepAll()
    {
        _stepping = true;
        var frame = _runtime.Clock.FrameCount;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.StartedFrame == frame) continue;
            // A routine pauses while its object is inactive and goes on when it is active again.
            if (r.Owner is Component c && !c.SceneObject.ActiveInHierarchy) continue;
            r.Step(_runtime);
        }
        // A routine checked before the routine it waits on ended goes on in this frame, not the next:
        // where each sits in the list must not change when a wait ends.
        for (var resumed = true; resumed;)
        {
            resumed = false;
            for (var i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsDone || !r.WaitsOnEndedRoutine) continue;
                if (r.Owner is Component c && !c.SceneObject.ActiveInHierarchy) continue;
                r.Step(_runtime);
                resumed = true;
            }
        }
        _stepping = false;
        _running.RemoveAll(static r => r.IsDone);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    internal void Clear()
    {
        _running.Clear();
        _added.Clear();
    }

    internal static IEnumerator Later(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    internal static IEnumerator Repeating(float first, float interval, Action action)
    {
        yield return new WaitSeconds(first);
        while (true)
        {
            action();
            yield return new WaitSeconds(interval);
        }
    }
}
