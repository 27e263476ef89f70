/*
 * Checks the two size limits of WebRequest: one for bodies kept in memory and one for downloads
 * streamed to a file. Both limits are static, so each test that needs a small one sets it and
 * Dispose puts the saved values back. The endless route of the loopback server supplies bodies
 * that only a limit can end, and Frames runs the queue until the request completes.
 */
namespace Oradel.Engine.Tests.Net;

/// <summary>Replies past their limit, in memory and streamed to a file. Changes the process's limits, so runs alone.</summary>
[Collection("Engine statics")]
public sealed class BodyLimitTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly MainThreadQueue _queue = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-body-limit-").FullName;
    /// <summary>
    /// xUnit creates a new instance for each test, so this captures the limits before the test body
    /// changes them.
    /// </summary>
    private readonly (long Memory, long Download) _saved = (WebRequest.MemoryBodyLimit, WebRequest.DownloadLimit);

    public void Dispose()
    {
        (WebRequest.MemoryBodyLimit, WebRequest.DownloadLimit) = _saved;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The first row announces no length, so the limit must be found by counting. The second
    /// announces far more than the limit and still has to end in the same error.
    /// </summary>
    [Theory]
    [InlineData("/endless")]
    [InlineData("/endless?announce=99999999999")]
    public void An_endless_reply_read_into_memory_fails_at_the_limit_and_keeps_nothing(string path)
    {
        WebRequest.MemoryBodyLimit = 1024 * 1024;
        using var request = WebRequest.Get(server.BaseUrl + path, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("larger than the limit of 1048576 bytes", request.Error);
        // What arrived before the limit is dropped, so a caller never sees a truncated body.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void The_default_memory_limit_stops_an_endless_reply_at_sixteen_mebibytes()
    {
        // No limit is set here, so this depends on earlier tests having restored the default of 16
        // * 1024 * 1024 = 16777216 bytes.
        using var request = WebRequest.Get(server.BaseUrl + "/endless", _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("limit of 16777216 bytes", request.Error);
    }

    [Fact]
    public void A_download_streams_to_its_file_past_the_memory_limit_and_keeps_nothing_in_memory()
    {
        WebRequest.MemoryBodyLimit = 1024;
        var target = Path.Combine(_folder, "body.bin");
        using var request = WebRequest.Download(server.BaseUrl + "/bytes", target, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The body of a download is found only in the target file; Bytes stays empty even on
        // success.
        Assert.Empty(request.Bytes);
        Assert.Equal(LoopbackServer.AllByteValues(), File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("/endless")]
    [InlineData("/endless?announce=99999999999")]
    public void An_endless_download_fails_at_its_own_limit_and_leaves_no_file(string path)
    {
        // 3 MiB is 3145728 bytes. It differs from the default memory limit, so the number in the
        // error shows which limit applied.
        WebRequest.DownloadLimit = 3 * 1024 * 1024;
        var target = Path.Combine(_folder, "endless.bin");
        using var request = WebRequest.Download(server.BaseUrl + path, target, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("limit of 3145728 bytes", request.Error);
        // The part already written must be removed, or it could be taken for a complete download.
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_failing_status_leaves_no_download_file()
    {
        var target = Path.Combine(_folder, "error.bin");
        using var request = WebRequest.Download(server.BaseUrl + "/status/404", target, _queue);
        Frames.RunUntilDone(request, _queue);

        // The status is still reported, although the error body is not saved as the requested
        // file.
        Assert.Equal(404, request.StatusCode);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_file_address_past_the_memory_limit_fails_too()
    {
        WebRequest.MemoryBodyLimit = 100;
        var source = Path.Combine(_folder, "big.bin");
        // One byte more than the limit, the smallest size that has to fail.
        File.WriteAllBytes(source, new byte[101]);
        using var request = WebRequest.Get("file://" + source, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("limit of 100 bytes", request.Error);
    }
}
