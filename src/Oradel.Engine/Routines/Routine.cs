using System.Collections;

namespace Oradel.Engine;

/// <summary>
/// An operation written as steps separated by waits. It belongs to the component that started it
/// and ends, calling nothing more, when that component's object is deactivated or destroyed.
/// Ending disposes its steps, so their finally blocks release what they hold.
/// </summary>
public sealed class Routine
{
    /// <summary>How many ended waits one step passes before it waits for the next frame: a loop over a done request must not hold the frame.</summary>
    public const int MaxEndedWaitsPerStep = 64;

    private readonly Stack<IEnumerator> _steps = new();
    private readonly Action _waitEnded;
    private object? _wait;
    private WaitObject? _listening;
    private double _resumeAt;
    private long _lastStepFrame = -1;
    private bool _stepping;

    internal Routine(Component owner, IEnumerator steps, Action waitEnded)
    {
        Owner = owner;
        _steps.Push(steps);
        _waitEnded = waitEnded;
    }

    public Component Owner { get; }
    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        StopListening();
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
        StopListening();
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
        var endedWaits = 0;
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
            if (yielded is WaitObject { HasEnded: true } && ++endedWaits <= MaxEndedWaitsPerStep) continue;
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
        if (wait is WaitObject { HasEnded: false } ending)
        {
            _listening = ending;
            ending.Ended += OnWaitEnded;
        }
        _resumeAt = wait switch
        {
            WaitSeconds s => clock.TimeAsDouble + s.Seconds,
            WaitRealSeconds r => clock.RealtimeSinceStartupAsDouble + r.Seconds,
            _ => 0,
        };
    }

    private void OnWaitEnded()
    {
        _listening = null;
        _waitEnded();
    }

    private void StopListening()
    {
        if (_listening is null) return;
        _listening.Ended -= OnWaitEnded;
        _listening = null;
    }

    private bool IsWaitOver(Clock clock) => _wait switch
    {
        null => true,
        WaitSeconds => clock.TimeAsDouble >= _resumeAt,
        WaitRealSeconds => clock.RealtimeSinceStartupAsDouble >= _resumeAt,
        WaitObject w => w.HasEnded || !w.KeepWaiting,
        Routine other => other.IsFinished,
        _ => true,
    };
}
