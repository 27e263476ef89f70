using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// A wait on a pending request that also ends once a limit of real time (time in the background
/// included) has passed since it was made. Asked once per frame by the routine scheduler; ends the moment the
/// request does, so a loop waiting for its next frame runs it at once.
/// </summary>
public sealed class TimeoutAsyncOperation : WaitObject
{
    public readonly double _BeginTime;
    public readonly int _TimeoutMS;
    public readonly WebRequest AsyncOperation;
    private readonly Clock _clock;

    public TimeoutAsyncOperation(WebRequest asyncOpr, int timeoutMS)
    {
        _clock = Scene.Current.Clock;
        _BeginTime = _clock.RealtimeSinceStartupAsDouble;
        _TimeoutMS = timeoutMS;
        AsyncOperation = asyncOpr;
        EndWith(asyncOpr);
    }

    /// <summary>True when the last <see cref="IsDone"/> ended the wait because the limit was reached.</summary>
    public bool IsTimeout { get; private set; }

    public override bool KeepWaiting => !IsDone();

    /// <summary>A request found done never counts as timed out, however late it is asked.</summary>
    public bool IsDone()
    {
        if (AsyncOperation.IsDone)
        {
            IsTimeout = false;
            return true;
        }
        if (_clock.RealtimeSinceStartupAsDouble - _BeginTime >= _TimeoutMS / 1000.0)
        {
            IsTimeout = true;
            return true;
        }
        return false;
    }
}
