using System.Collections.Concurrent;

namespace Oradel.Engine;

/// <summary>
/// Work posted from other threads (HTTP completions, browser events, push messages);
/// the frame loop runs it at one fixed point of the frame on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _posted = new();

    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void RunPosted()
    {
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Debug.LogError("posted work failed: " + e); }
        }
    }
}
