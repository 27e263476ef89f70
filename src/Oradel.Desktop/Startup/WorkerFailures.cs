using System.Runtime.ExceptionServices;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// An exception that escapes a worker thread (a library's event, a thread of our own) is logged and ends
/// that thread only: the program goes on. One on the main thread still ends the program.
/// </summary>
public static class WorkerFailures
{
    private static int _installed;

    /// <summary>Called on the main thread, once; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        // A pool thread is no main thread: where one installs (a test host) every thread is a worker, and the
        // pool may later run a failing work item on that very thread.
        var main = Thread.CurrentThread.IsThreadPoolThread ? -1 : Environment.CurrentManagedThreadId;
        ExceptionHandling.SetUnhandledExceptionHandler(e =>
        {
            if (Environment.CurrentManagedThreadId == main) return false;
            Debug.LogError($"a worker thread \"{Thread.CurrentThread.Name}\" failed ({e.GetType().Name}): {e.Message}; the program goes on");
            return true;
        });
    }
}
