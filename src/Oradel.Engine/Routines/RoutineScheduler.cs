using System.Collections;

namespace Oradel.Engine;

/// <summary>
/// The stepped routines of one scene, resumed once per frame. A wait object that ends by its own event (a request's
/// outcome handed over) is noted in <see cref="WaitEnded"/>, so that a loop waiting for its next frame can run it now.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Clock _clock;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _routines.Count(r => !r.IsFinished);

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps, () => WaitEnded = true);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Debug.LogError($"a routine cannot start on inactive '{owner.Name}'");
            routine.Stop();
            return routine;
        }
        routine.Step(_clock);
        if (!routine.IsFinished) _routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>True once a routine's wait ended by its own event since the last routine pass: the next frame resumes it.</summary>
    public bool WaitEnded { get; private set; }

    internal void ResumeAll()
    {
        WaitEnded = false;
        foreach (var routine in _routines.ToArray())
        {
            if (routine.Owner.IsDestroyed || !routine.Owner.SceneObject.ActiveInHierarchy) routine.Stop();
            routine.Tick(_clock);
        }
        _routines.RemoveAll(r => r.IsFinished);
    }
}
