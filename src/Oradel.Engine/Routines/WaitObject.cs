namespace Oradel.Engine;

/// <summary>
/// Something a stepped routine can wait on; asked once per frame until it stops keeping the routine waiting.
/// One that ends by an event of its own (a request's outcome handed over) says so with <see cref="End"/>: a loop
/// waiting for its next frame then runs it at once, and the routine goes on in that frame's routine pass.
/// </summary>
public abstract class WaitObject
{
    public abstract bool KeepWaiting { get; }

    /// <summary>True once the wait has ended by its own event; a routine that yields it then goes on at once.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Raised once, on the main thread, by <see cref="End"/>.</summary>
    internal event Action? Ended;

    /// <summary>Main thread only: the wait is over; the routine waiting on it resumes at the next routine pass.</summary>
    protected void End()
    {
        if (HasEnded) return;
        HasEnded = true;
        var ended = Ended;
        Ended = null;
        ended?.Invoke();
    }

    /// <summary>Ends this wait when <paramref name="other"/> ends (at once when it has).</summary>
    protected void EndWith(WaitObject other)
    {
        if (other.HasEnded) End();
        else other.Ended += End;
    }
}
