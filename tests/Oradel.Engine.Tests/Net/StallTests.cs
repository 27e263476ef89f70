/*
 * Checks that a transfer fails once too little data arrives within the stall limit, and that a
 * steady one does not. The limits are static on WebRequest, so the constructor saves them, each
 * test sets its own and Dispose puts them back. The loopback server is shared by the tests, while
 * the queue and folder are made anew for each case.
 */
namespace Oradel.Engine.Tests.Net;

/// <summary>Transfers that stop or drip. Changes the process's stall limit, so runs alone.</summary>
[Collection("Engine statics")]
public sealed class StallTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly MainThreadQueue _queue = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-stall-").FullName;
    /// <summary>
    /// Read during construction, before a test body can change the limits.
    /// </summary>
    private readonly (double Stall, long Download) _saved = (WebRequest.StallSeconds, WebRequest.DownloadLimit);

    public void Dispose()
    {
        (WebRequest.StallSeconds, WebRequest.DownloadLimit) = _saved;
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("/silent/stall-get", false)]
    [InlineData("/drip", false)]
    [InlineData("/silent/stall-download", true)]
    [InlineData("/drip", true)]
    public void A_server_that_goes_silent_or_drips_fails_the_transfer_as_stalled(string path, bool download)
    {
        WebRequest.StallSeconds = 0.5;
        var target = Path.Combine(_folder, "model.bundle");
        using var request = download ? WebRequest.Download(server.BaseUrl + path, target, _queue) : WebRequest.Get(server.BaseUrl + path, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("the transfer stalled: less than 1024 bytes in 0.5 s", request.Error);
        // A failed download must leave nothing at its target path; for the Get cases this holds
        // trivially.
        Assert.False(File.Exists(target));
        // For "/silent/stall-get" this waits for the signal "stall-get:gone", showing that the
        // connection was really dropped, not just reported as failed.
        if (path.StartsWith("/silent/")) Frames.WaitFor(server.Signal(path["/silent/".Length..] + ":gone").Task, "the server to see the client go");
    }

    [Fact]
    public void A_transfer_that_keeps_coming_is_not_a_stall_however_long_it_takes()
    {
        WebRequest.StallSeconds = 0.5;
        var target = Path.Combine(_folder, "big.bundle");
        // 64 KiB chunks without end: the body limit, not the stall limit, ends it.
        WebRequest.DownloadLimit = 64L * 1024 * 1024;

        using var request = WebRequest.Download(server.BaseUrl + "/endless", target, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Contains("larger than the limit", request.Error);
    }
}
