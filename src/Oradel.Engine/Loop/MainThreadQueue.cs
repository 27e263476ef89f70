using System.Collections.Concurrent;
using System.Diagnostics;

namespace Oradel.Engine;

/// <summary>
/// Work posted from other threads (HTTP completions, browser events, push messages); the main
/// thread runs it at one fixed point of the frame, and between frames as soon as it arrives.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _posted = new();
    // No spinning before the main thread sleeps: it waits between ticks many times a second, and each wait spun
    // through a dozen yields first.
    private readonly ManualResetEventSlim _arrived = new(false, spinCount: 0);
    private long _served;

    /// <summary>How many posted actions have run so far: a change means the scene may have changed.</summary>
    public long Served => Interlocked.Read(ref _served);

    public void Post(Action work)
    {
        _posted.Enqueue(work);
        _arrived.Set();
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next call.</summary>
    public void RunPosted()
    {
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Debug.LogError("posted work failed: " + e); }
            finally { Interlocked.Increment(ref _served); }
        }
    }

    /// <summary>
    /// Keeps the calling (main) thread until the timeout has passed, running posted work the moment
    /// it arrives and sleeping otherwise; returns sooner, with true, once <paramref name="enough"/> holds.
    /// </summary>
    public bool ServeFor(TimeSpan timeout, Func<bool>? enough = null)
    {
        var waited = Stopwatch.StartNew();
        for (var left = timeout; left > TimeSpan.Zero; left = timeout - waited.Elapsed)
        {
            if (enough?.Invoke() == true) return true;
            // Cleared before looking, so a post landing in between still wakes the wait.
            _arrived.Reset();
            if (_posted.IsEmpty && !_arrived.Wait(left)) return false;
            RunPosted();
        }
        return enough?.Invoke() == true;
    }
}
