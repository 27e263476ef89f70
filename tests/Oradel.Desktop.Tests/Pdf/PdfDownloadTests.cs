/*
 * Tests the download alone, without a view, against small raw servers that write their HTTP
 * answers by hand. That allows answers an ordinary server would not give: no length, a false
 * length, a trickle, silence or a redirect elsewhere. Each test calls FetchAsync with a byte limit
 * and checks the bytes returned, the progress reported or the problem thrown.
 */
using Oradel.Desktop.Pdf;
using Oradel.DevServer.DemoFiles;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>The PDF download against servers that do not say how long their answer is, or lie about it.</summary>
public sealed class PdfDownloadTests
{
    private static readonly byte[] Brochure = DemoPdf.Brochure(DemoMedia.UnitIds);

    /// <summary>
    /// Without a Content-Length, only the closing of the connection marks the end of the body.
    /// </summary>
    private static RawHttpServer Unannounced(byte[] body) => new(async (stream, cancel) =>
    {
        await RawHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/pdf\r\nConnection: close\r\n\r\n", cancel);
        await stream.WriteAsync(body, cancel);
    });

    [Fact]
    public async Task A_body_without_a_length_is_read_to_its_end_with_the_length_unknown()
    {
        using var server = Unannounced(Brochure);
        var progress = new List<float>();

        var bytes = await PdfDownload.FetchAsync(server.Url, 1024 * 1024, progress.Add, CancellationToken.None);

        Assert.Equal(Brochure, bytes);
        // With no length there is no fraction to report, so -1 comes once and nothing follows.
        Assert.Equal(new[] { -1f }, progress);
    }

    [Fact]
    public async Task A_body_without_a_length_is_stopped_at_the_limit()
    {
        // The body is four times the 64 KiB limit, and no header warns of it, so the limit has to
        // be applied to the bytes as they arrive.
        using var server = Unannounced(new byte[256 * 1024]);

        var problem = await Assert.ThrowsAsync<PdfProblem>(() => PdfDownload.FetchAsync(server.Url, 64 * 1024, _ => { }, CancellationToken.None));

        Assert.Equal(PdfProblem.TooLarge(64 * 1024), problem.Message);
    }

    [Fact]
    public async Task A_body_shorter_than_its_announced_length_is_a_failed_download()
    {
        using var server = new RawHttpServer(async (stream, cancel) =>
        {
            await RawHttpServer.WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Brochure.Length}\r\nConnection: close\r\n\r\n", cancel);
            // Half the announced bytes are sent before the connection ends, so progress starts at
            // 0 and stops short of 1.
            await stream.WriteAsync(Brochure.AsMemory(0, Brochure.Length / 2), cancel);
        });
        var progress = new List<float>();

        var problem = await Assert.ThrowsAsync<PdfProblem>(() => PdfDownload.FetchAsync(server.Url, 1024 * 1024, progress.Add, CancellationToken.None));

        Assert.StartsWith("The document could not be downloaded: ", problem.Message);
        Assert.Equal(0f, progress[0]);
        Assert.InRange(progress[^1], 0.01f, 0.99f);
    }

    [Fact]
    public async Task A_download_that_trickles_stops_when_cancelled()
    {
        using var server = new RawHttpServer(async (stream, cancel) =>
        {
            await RawHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\nConnection: close\r\n\r\n", cancel);
            // At 100 bytes every 20 ms the loop would run for at least 20 seconds, so the download
            // is certainly unfinished when it is cancelled after 200 ms.
            for (var i = 0; i < 1000; i++)
            {
                await stream.WriteAsync(new byte[100], cancel);
                await Task.Delay(20, cancel);
            }
        });
        using var cancel = new CancellationTokenSource();
        var fetch = PdfDownload.FetchAsync(server.Url, 10 * 1024 * 1024, _ => { }, cancel.Token);
        await Task.Delay(200);

        cancel.Cancel();

        // If cancelling had no effect, the wait would end in a TimeoutException, which is not an
        // OperationCanceledException, and the test would fail.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => fetch.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// False leaves the client waiting for the headers; true sends them with 100 bytes and then
    /// goes silent. Those 100 bytes are below the 1024 that the message names, so both cases count
    /// as stalled.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_that_stops_sending_fails_the_download_as_stalled(bool headersSent)
    {
        using var server = new RawHttpServer(async (stream, cancel) =>
        {
            if (headersSent)
            {
                await RawHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\nConnection: close\r\n\r\n", cancel);
                await stream.WriteAsync(new byte[100], cancel);
            }
            // Longer than the 20 seconds the test waits, so the failure must come from the
            // client's stall limit and not from the server hanging up.
            await Task.Delay(TimeSpan.FromSeconds(30), cancel);
        });

        var fetch = PdfDownload.FetchAsync(server.Url, 10 * 1024 * 1024, _ => { }, CancellationToken.None, TimeSpan.FromSeconds(0.5));
        var problem = await Assert.ThrowsAsync<PdfProblem>(() => fetch.WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.Equal(PdfProblem.Unreachable("the transfer stalled: less than 1024 bytes in 0.5 s"), problem.Message);
    }

    [Fact]
    public async Task A_redirect_to_another_host_is_refused_without_connecting_to_it()
    {
        // Another loopback address counts as another host, and port 0 lets the system choose a
        // free port. The listener really runs, so a redirect that was followed would connect.
        using var otherHost = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Parse("127.0.0.2"), 0);
        otherHost.Start();
        var target = $"http://127.0.0.2:{((System.Net.IPEndPoint)otherHost.LocalEndpoint).Port}/document.pdf";
        using var server = new RawHttpServer(async (stream, cancel) =>
            await RawHttpServer.WriteAsync(stream, $"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", cancel));

        var problem = await Assert.ThrowsAsync<PdfProblem>(() => PdfDownload.FetchAsync(server.Url, 1024 * 1024, _ => { }, CancellationToken.None));

        Assert.Equal(PdfProblem.Unreachable("redirect to http://127.0.0.2:" + new Uri(target).Port + " refused: another host than the request's"), problem.Message);
        // No connection is waiting to be accepted, which shows that the refusal came before any
        // attempt to connect.
        Assert.False(otherHost.Pending());
    }
}
