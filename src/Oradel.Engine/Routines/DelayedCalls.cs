/*
 * Keeps delayed actions with their due time, fixed on adding, and runs those that are due when
 * FireDue is called, earliest first and equal times in order of adding.
 */
namespace Oradel.Engine;

/// <summary>Calls due after a delay in game time, dropped when their owner is destroyed.</summary>
public sealed class DelayedCalls
{
    private readonly List<(Component Owner, Action Action, double Due, long Order)> _calls = new();
    private readonly Clock _clock;
    private long _order;

    internal DelayedCalls(Clock clock) => _clock = clock;

    internal void Add(Component owner, Action action, float delaySeconds) =>
        _calls.Add((owner, action, _clock.TimeAsDouble + Math.Max(0, delaySeconds), _order++));

    internal void Cancel(Component owner) => _calls.RemoveAll(c => c.Owner == owner);

    public int Count => _calls.Count;

    internal void FireDue()
    {
        if (_calls.Count == 0) return;
        // Works on a snapshot, so a call added by a running action waits for the next FireDue,
        // even with zero delay.
        var due = _calls.Where(c => c.Due <= _clock.TimeAsDouble).OrderBy(c => c.Due).ThenBy(c => c.Order).ToArray();
        foreach (var call in due)
        {
            // Remove fails if an earlier action in this batch cancelled the call; removing before
            // running also keeps a throwing action from being repeated.
            if (!_calls.Remove(call) || call.Owner.IsDestroyed) continue;
            try { call.Action(); }
            catch (Exception e) { Debug.LogError($"delayed call of {call.Owner.GetType().Name} failed: {e}"); }
        }
    }
}
