/*
 * Checks that MainThreadQueue runs posted work in order on the thread that serves it. RunPosted
 * does one frame's worth of work, while ServeFor keeps serving until its time is up, including
 * work that arrives meanwhile.
 */
namespace Oradel.Engine.Tests.Loop;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_another_thread_while_the_main_thread_waits_runs_on_the_main_thread_in_order_before_the_wait_ends()
    {
        var queue = new MainThreadQueue();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Step, int Thread)>();
        var poster = new Thread(() =>
        {
            // The pause lets the main thread enter its wait first, so the work arrives during the
            // wait.
            Thread.Sleep(50);
            for (var step = 1; step <= 3; step++)
            {
                // Closures share a for loop's variable, so without this copy late-running work
                // could record a later step number.
                var s = step;
                queue.Post(() => ran.Add((s, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();

        queue.ServeFor(TimeSpan.FromSeconds(2));
        poster.Join();

        Assert.Equal([(1, main), (2, main), (3, main)], ran);
        Assert.Equal(3, queue.Served);
    }

    [Fact]
    public void Work_posted_before_the_wait_runs_and_failing_work_is_counted_and_does_not_stop_the_rest()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        queue.Post(() => throw new InvalidOperationException("planted"));
        queue.Post(() => ran.Add("after the failure"));

        queue.ServeFor(TimeSpan.FromMilliseconds(20));

        Assert.Equal(["after the failure"], ran);
        // The work that threw is counted as well, and its exception does not leave ServeFor.
        Assert.Equal(2, queue.Served);
    }

    [Fact]
    public void Work_posted_by_posted_work_waits_for_the_next_frame_but_is_served_within_the_same_wait()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("first");
            queue.Post(() => ran.Add("posted by the first"));
        });

        // One call runs only what was queued when it began, so work that posts itself again cannot
        // hold up a frame.
        queue.RunPosted();
        Assert.Equal(["first"], ran);

        queue.ServeFor(TimeSpan.FromMilliseconds(20));
        Assert.Equal(["first", "posted by the first"], ran);
    }
}
