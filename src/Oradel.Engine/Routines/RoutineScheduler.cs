using System.Collections;

namespace Oradel.Engine;

/// <summary>
/// The stepped routines of one scene, resumed once per frame; one whose wait object ends by its own event (a
/// request's outcome handed over on the main thread) resumes at that moment instead.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Clock _clock;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _routines.Count(r => !r.IsFinished);

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps, ResumeNow);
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

    private void ResumeNow(Routine routine)
    {
        if (routine.Owner.IsDestroyed || !routine.Owner.SceneObject.ActiveInHierarchy) routine.Stop();
        else routine.Step(_clock);
    }

    internal void ResumeAll()
    {
        foreach (var routine in _routines.ToArray())
        {
            if (routine.Owner.IsDestroyed || !routine.Owner.SceneObject.ActiveInHierarchy) routine.Stop();
            routine.Tick(_clock);
        }
        _routines.RemoveAll(r => r.IsFinished);
    }
}
