namespace Oradel.Engine.Tests.Net;

/// <summary>Stands in for the frame loop: runs the main-thread queue until a request is done, within a bounded wait.</summary>
internal static class Frames
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static void RunUntilDone(WebRequest request, MainThreadQueue queue, Action? eachFrame = null)
    {
        var end = DateTime.UtcNow + Limit;
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < end, $"request to {request.Url} did not finish");
            queue.RunPosted();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    public static void WaitFor(Task task, string what) => Assert.True(task.Wait(Limit), what);

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, what);
            Thread.Sleep(1);
        }
    }
}
