using System.Collections;

namespace Oradel.Engine;

/// <summary>
/// An operation written as steps separated by waits. It belongs to the component that started it
/// and ends, calling nothing more, when that component's object is deactivated or destroyed.
/// Ending disposes its steps, so their finally blocks release what they hold.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _steps = new();
    private object? _wait;
    private double _resumeAt;
    private long _lastStepFrame = -1;
    private bool _stepping;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _steps.Push(steps);
    }

    public Component Owner { get; }
    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        // A step that stops its own routine is disposed once it has returned, not from inside itself.
        if (!_stepping) DisposeSteps();
    }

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
        _stepping = true;
        try { RunSteps(clock); }
        finally
        {
            _stepping = false;
            if (IsFinished) DisposeSteps();
        }
    }

    private void RunSteps(Clock clock)
    {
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

    /// <summary>Innermost first, so a nested step lets go before the step that started it.</summary>
    private void DisposeSteps()
    {
        while (_steps.Count > 0)
        {
            var step = _steps.Pop();
            try { (step as IDisposable)?.Dispose(); }
            catch (Exception e) { Debug.LogError($"routine of {Owner.GetType().Name} on '{Owner.Name}' failed while ending: {e}"); }
        }
    }

    private void SetWait(object? wait, Clock clock)
    {
        _wait = wait;
        _resumeAt = wait switch
        {
            WaitSeconds s => clock.TimeAsDouble + s.Seconds,
            WaitRealSeconds r => clock.RealtimeSinceStartupAsDouble + r.Seconds,
            _ => 0,
        };
    }

    private bool IsWaitOver(Clock clock) => _wait switch
    {
        null => true,
        WaitSeconds => clock.TimeAsDouble >= _resumeAt,
        WaitRealSeconds => clock.RealtimeSinceStartupAsDouble >= _resumeAt,
        WaitObject w => !w.KeepWaiting,
        Routine other => other.IsFinished,
        _ => true,
    };
}
