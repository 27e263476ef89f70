/*
 * Checks TimeoutAsyncOperation, which waits for a WebRequest until it is done or a limit of
 * scene-clock time has passed. The tests move the clock by hand and decide through the
 * MainThreadQueue whether the request can complete.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Net;

[Collection("Shell statics")]
public sealed class TimeoutAsyncOperationTests
{
    private readonly Scene _scene = new();

    public TimeoutAsyncOperationTests() => Scene.Current = _scene;

    /// <summary>A request whose completion is posted to a queue that nobody runs, so it stays pending.</summary>
    private static WebRequest Pending() => WebRequest.Get($"http://127.0.0.1:{StubServer.ClosedPort()}/", new MainThreadQueue());

    [Fact]
    public void A_pending_request_keeps_the_wait_going_until_the_limit_of_real_time_is_reached()
    {
        // A start at 3 s shows that the limit counts from construction: it falls at 13 s.
        _scene.Clock.Advance(3f);
        using var request = Pending();
        var wait = new TimeoutAsyncOperation(request, 10000);
        Assert.Equal(3f, wait._BeginTime);
        Assert.Equal(10000, wait._TimeoutMS);
        Assert.Same(request, wait.AsyncOperation);

        // 12.75 s is still short of the limit; the next quarter second lands exactly on it and
        // already counts as timed out.
        _scene.Clock.Advance(9.75f);
        Assert.False(wait.IsDone());
        Assert.True(wait.KeepWaiting);
        Assert.False(wait.IsTimeout);

        _scene.Clock.Advance(0.25f);
        Assert.True(wait.IsDone());
        Assert.False(wait.KeepWaiting);
        Assert.True(wait.IsTimeout);
    }

    [Fact]
    public void A_request_found_done_is_never_counted_as_timed_out_however_late_it_is_asked()
    {
        var queue = new MainThreadQueue();
        using var request = WebRequest.Get($"http://127.0.0.1:{StubServer.ClosedPort()}/", queue);
        var wait = new TimeoutAsyncOperation(request, 10000);
        var end = DateTime.UtcNow + ShellLoop.Limit;
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < end, "the request did not finish");
            // The completion is posted to this queue, so IsDone turns true only after it runs.
            queue.RunPosted();
            Thread.Sleep(1);
        }
        _scene.Clock.Advance(60f);
        Assert.True(wait.IsDone());
        Assert.False(wait.IsTimeout);
    }
}
