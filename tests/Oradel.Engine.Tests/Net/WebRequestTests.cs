/*
 * Checks the life of a WebRequest against a real loopback server: success, error status, failed
 * connection, abort and release. The transfer runs in the background, and its outcome reaches the
 * request only when the main-thread queue runs. Tests that need just the outcome let Frames pump
 * the queue. Those about timing wait for Transfer or a server signal first and then run the queue
 * by hand. The server is shared by the class, while each test has its own queue.
 */
namespace Oradel.Engine.Tests.Net;

public sealed class WebRequestTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private readonly MainThreadQueue _queue = new();

    [Fact]
    public void A_get_delivers_the_body_as_utf8_text()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/text", _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal(LoopbackServer.Text, request.Text);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_not_part_of_the_text()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/bom", _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(LoopbackServer.Text, request.Text);
        // Only Text drops the mark. Bytes still begins with it, exactly as sent.
        Assert.Equal(0xEF, request.Bytes[0]);
    }

    [Fact]
    public void A_get_delivers_the_body_byte_for_byte()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/bytes", _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LoopbackServer.AllByteValues(), request.Bytes);
    }

    [Fact]
    public void The_completion_is_handed_over_only_when_the_queue_runs_and_on_its_thread()
    {
        var completions = new List<int>();
        using var request = WebRequest.Get(server.BaseUrl + "/text", _queue);
        request.Completed += r => completions.Add(Environment.CurrentManagedThreadId);

        // This waits for the background transfer without running the queue, so the body has
        // arrived while the request must still look unfinished.
        Frames.WaitFor(request.Transfer, "the transfer did not end");
        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Empty(request.Bytes);
        Assert.Empty(completions);

        // Runs the posted completion on the test's thread, which is why the recorded thread id
        // below must be the current one.
        _queue.RunPosted();

        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Equal([Environment.CurrentManagedThreadId], completions);
        Assert.Equal(LoopbackServer.Text, request.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Progress_never_falls_and_ends_at_one(bool lengthKnown)
    {
        // 4 MiB, of which the server sends the first 2 MiB at once and holds the other 2 MiB until
        // the release signal.
        const int length = 4 * 1024 * 1024;
        // A fresh id keeps the signals apart, since they live in the shared server and can be set
        // only once.
        var id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get($"{server.BaseUrl}/gated/{id}?length={length}&known={lengthKnown}", _queue);
        var seen = new List<float>();

        // The server sends the first half and holds the rest until released.
        if (lengthKnown) Frames.WaitUntil(() => request.Progress >= 0.5f, "progress did not reach the first half");
        // Taken while the server holds the second half, so the first sample is the same in each
        // run.
        seen.Add(request.Progress);
        Assert.False(request.IsDone);
        server.Signal(id + ":release").TrySetResult();
        // Takes a sample after each run of the queue. The last one follows the completion, so it
        // must be 1.
        Frames.RunUntilDone(request, _queue, () => seen.Add(request.Progress));

        Assert.Equal(LoopbackServer.GatedBody(length), request.Bytes);
        // A sequence equal to its sorted copy never falls.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // With a known length, 2 of 4 MiB gives exactly 0.5. Without one there is no total to
        // divide by, so progress stays 0 until the end.
        Assert.Equal(lengthKnown ? 0.5f : 0f, seen[0]);
    }

    /// <summary>
    /// Unlike BlockingPost, an error status does not throw here. It becomes a ProtocolError that
    /// carries the status line and the body.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public void An_error_status_reports_the_status_line_and_still_delivers_the_body(int status, string error)
    {
        using var request = WebRequest.Get($"{server.BaseUrl}/status/{status}", _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("status body", request.Text);
    }

    [Fact]
    public void A_status_below_400_other_than_200_is_a_success_with_that_status()
    {
        using var request = WebRequest.Get($"{server.BaseUrl}/status/202", _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(202, request.StatusCode);
        Assert.Null(request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_without_status_or_body()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/text", _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The first row cannot be parsed as an address and the second has an unsupported scheme. Both
    /// must come back as a completed request, not as an exception from Get.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    public void An_unusable_address_completes_as_a_connection_error(string url)
    {
        using var request = WebRequest.Get(url, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void Aborting_a_request_that_gets_no_answer_completes_it_at_once_and_closes_the_connection()
    {
        var id = Guid.NewGuid().ToString("N");
        var completions = 0;
        using var request = WebRequest.Get($"{server.BaseUrl}/silent/{id}", _queue);
        request.Completed += _ => completions++;
        // Aborting only after the request has arrived ensures that a live connection is cut, not
        // one still being opened.
        Frames.WaitFor(server.Signal(id + ":arrived").Task, "the request did not reach the server");

        request.Abort();

        // The queue has not run since the abort, so Abort itself must complete the request and
        // raise Completed.
        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(1, completions);

        Frames.WaitFor(request.Transfer, "the transfer did not stop");
        // The server sets this signal when its request is cancelled, which proves that the
        // connection was really closed.
        Frames.WaitFor(server.Signal(id + ":gone").Task, "the server still holds the connection");
        // Neither a late completion from the queue nor a second abort may raise Completed again or
        // change the result.
        _queue.RunPosted();
        request.Abort();
        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
    }

    [Fact]
    public void An_abort_before_the_queue_ran_wins_over_a_finished_transfer()
    {
        var completions = 0;
        using var request = WebRequest.Get(server.BaseUrl + "/text", _queue);
        request.Completed += _ => completions++;
        Frames.WaitFor(request.Transfer, "the transfer did not end");

        // The body has arrived by now, but its completion is still queued. The abort decides the
        // result, and the queued completion must then do nothing.
        request.Abort();
        _queue.RunPosted();

        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Empty(request.Bytes);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_released_request_stops_its_transfer_and_raises_nothing()
    {
        var id = Guid.NewGuid().ToString("N");
        var completions = 0;
        // There is no using here because Dispose is the step under test.
        var request = WebRequest.Get($"{server.BaseUrl}/silent/{id}", _queue);
        request.Completed += _ => completions++;
        Frames.WaitFor(server.Signal(id + ":arrived").Task, "the request did not reach the server");

        request.Dispose();

        Frames.WaitFor(request.Transfer, "the transfer did not stop");
        Frames.WaitFor(server.Signal(id + ":gone").Task, "the server still holds the connection");
        _queue.RunPosted();
        Assert.Equal(0, completions);
        // Disposing stops the transfer without completing the request, so IsDone stays false. Code
        // that waits for it must not rely on it turning true after a release.
        Assert.False(request.IsDone);
    }

    [Fact]
    public void A_form_post_sends_the_fields_in_order_url_encoded()
    {
        // A list of pairs allows the repeated "name" and keeps the order, which a dictionary would
        // not.
        KeyValuePair<string, string>[] form =
        [
            new("name", "Jürgen Müller"),
            new("sym", "a b&c=d+e%f/~"),
            new("empty", ""),
            new("name", "again"),
        ];
        using var request = WebRequest.PostForm(server.BaseUrl + "/echo", form, _queue);
        Frames.RunUntilDone(request, _queue);

        // A space becomes "+", "ü" becomes its two UTF-8 bytes "%C3%BC", "~" stays as it is, and
        // an empty value keeps its "=".
        const string body = "name=J%C3%BCrgen+M%C3%BCller&sym=a+b%26c%3Dd%2Be%25f%2F~&empty=&name=again";
        Assert.Equal(WebRequestResult.Success, request.Result);
        var lines = request.Text.Split('\n');
        Assert.Equal("application/x-www-form-urlencoded", lines[0]);
        // The encoded body is pure ASCII, so its length in characters equals the content length in
        // bytes.
        Assert.Equal(body.Length.ToString(), lines[1]);
        Assert.Equal(body, System.Text.Encoding.ASCII.GetString(Convert.FromHexString(lines[2])));
    }

    [Fact]
    public void A_form_post_answered_with_an_error_status_reports_it()
    {
        using var request = WebRequest.PostForm(server.BaseUrl + "/status/404", [new("a", "1")], _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }
}
