using System.Collections;

namespace Oradel.Engine;

/// <summary>
/// An operation written as steps separated by waits. It belongs to the component that started it
/// and ends, calling nothing more, when that component's object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _steps = new();
    private object? _wait;
    private float _resumeAt;
    private long _lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _steps.Push(steps);
    }

    public Component Owner { get; }
    public bool IsFinished { get; private set; }

    public void Stop() => IsFinished = true;

    /// <summary>Resumes once per frame when its wait is over; returns false once finished.</summary>
    internal bool Tick(Clock clock)
    {
        if (IsFinished) return false;
        if (_lastStepFrame == clock.FrameCount || !IsWaitOver(clock)) return true;
        Step(clock);
        return !IsFinished;
    }

    internal void Step(Clock clock)
    {
        _lastStepFrame = clock.FrameCount;
        while (!IsFinished && _steps.Count > 0)
        {
            bool moved;
            try { moved = _steps.Peek().MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"routine of {Owner.GetType().Name} on '{Owner.Name}' failed: {e}");
                IsFinished = true;
                return;
            }
            if (!moved) { _steps.Pop(); continue; }

            var yielded = _steps.Peek().Current;
            if (yielded is IEnumerator nested) { _steps.Push(nested); continue; }
            SetWait(yielded, clock);
            return;
        }
        IsFinished = true;
    }

    private void SetWait(object? wait, Clock clock)
    {
        _wait = wait;
        _resumeAt = wait switch
        {
            WaitSeconds s => clock.Time + s.Seconds,
            WaitRealSeconds r => clock.RealtimeSinceStartup + r.Seconds,
            _ => 0,
        };
    }

    private bool IsWaitOver(Clock clock) => _wait switch
    {
        null => true,
        WaitSeconds => clock.Time >= _resumeAt,
        WaitRealSeconds => clock.RealtimeSinceStartup >= _resumeAt,
        WaitObject w => !w.KeepWaiting,
        Routine other => other.IsFinished,
        _ => true,
    };
}
