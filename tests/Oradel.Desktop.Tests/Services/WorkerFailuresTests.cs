/*
 * Checks that, once WorkerFailures is installed, an exception escaping a plain or a pool thread
 * becomes an error line, where .NET would by default end the process.
 */
using Oradel.Desktop.Tests.Pdf;

namespace Oradel.Desktop.Tests.Services;

public sealed class WorkerFailuresTests
{
    [Fact]
    public void An_exception_that_escapes_a_worker_thread_is_logged_and_the_process_goes_on()
    {
        WorkerFailures.Install();
        using var log = new LoggedLines();

        var worker = new Thread(() => throw new NullReferenceException("from the renderer")) { Name = "failing worker" };
        worker.Start();
        worker.Join();
        // A pool item offers no thread to join, so the loop below polls until both error lines are
        // in.
        ThreadPool.QueueUserWorkItem(_ => throw new InvalidOperationException("from the pool"));
        while (log.Errors.Count < 2) Thread.Sleep(5);

        Assert.Contains("a worker thread \"failing worker\" failed (NullReferenceException): from the renderer; the program goes on", log.Errors);
        Assert.Contains(log.Errors, l => l.Contains("(InvalidOperationException): from the pool"));
    }
}
