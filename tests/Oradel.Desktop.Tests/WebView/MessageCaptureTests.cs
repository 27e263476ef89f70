/*
 * Checks that addresses of the oradel scheme reach the view's message event and leave the page
 * where it is, whether a tap, a link or a script opens them, and which pages may send them. Each
 * test starts a real Chromium through WebViewHarness, loads the controls page, triggers a message
 * and pumps until it is recorded. Events wait in the harness's queue, so nothing shows up in its
 * lists unless the test pumps. DevToolsProbe looks into the page separately, to find controls and
 * read the page's state.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.WebView;

public sealed class MessageCaptureTests : IDisposable
{
    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("send", TestPages.UnitMessage)]
    [InlineData("link", TestPages.LinkMessage)]
    [InlineData("popup", TestPages.PopupMessage)]
    public async Task A_click_on_a_message_scheme_control_hands_its_url_over_and_the_page_stays(string control, string message)
    {
        using var web = WebViewHarness.WithChromium();
        var page = _server.Url("/controls.html");
        web.View.StartUrl = page;
        web.View.Start();
        web.PumpUntil(() => web.Finished.Count == 1, "the start page");
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
        var (x, y) = await inspector.CentreOfAsync(control);

        // Twice: a navigation left to Chromium would leave the page deaf to the second click.
        for (var click = 1; click <= 2; click++)
        {
            // The call with a point and the call without one make up one tap; the page needs both
            // to see a click.
            web.View.Touch(new System.Drawing.Point(x, y));
            web.View.Touch();
            web.PumpUntil(() => web.Messages.Count == click, $"message {click}");
        }

        Assert.Equal([message, message], web.Messages);
        Assert.Equal(page, await inspector.EvaluateAsync<string>("location.href"));
        Assert.Equal(1, await inspector.PageCountAsync());
        // The message addresses must not count as page loads: after two clicks the start page is
        // still the only one reported as started.
        Assert.Single(web.Started);
        Assert.True(web.AllEventsOnMainThread);
    }

    [Fact]
    public async Task A_local_file_page_sends_messages()
    {
        var folder = Directory.CreateTempSubdirectory("oradel-webview-file-");
        try
        {
            var file = Path.Combine(folder.FullName, "index.html");
            File.WriteAllText(file, TestPages.Controls);
            // Declared inside the try, so the browser is closed before the finally block deletes
            // the folder holding its page.
            using var web = WebViewHarness.WithChromium();
            web.View.StartUrl = new Uri(file).AbsoluteUri;
            web.View.Start();
            web.PumpUntil(() => web.Finished.Count == 1, "the start page");
            await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
            var (x, y) = await inspector.CentreOfAsync("send");

            web.View.Touch(new System.Drawing.Point(x, y));
            web.View.Touch();
            web.PumpUntil(() => web.Messages.Count == 1, "the message");

            Assert.Equal([TestPages.UnitMessage], web.Messages);
            Assert.Equal(web.View.StartUrl, await inspector.EvaluateAsync<string>("location.href"));
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void A_page_the_start_address_redirected_to_sends_messages()
    {
        using var landing = new LoopbackPageServer(TestPages.All);
        // Two servers are two origins, so the page that sends the message does not share the
        // origin of StartUrl. It is accepted because the start address itself led there.
        using var start = new LoopbackPageServer(new Dictionary<string, TestPage> { ["/"] = new("", RedirectTo: landing.Url("/controls.html")) });
        using var web = WebViewHarness.WithChromium();
        web.View.StartUrl = start.Url("/");
        web.View.Start();
        web.PumpUntil(() => web.Finished.Count == 1, "the start page");

        web.View.EvaluateJavaScript($"location.href = '{TestPages.UnitMessage}'");
        web.PumpUntil(() => web.Messages.Count == 1, "the message");

        // The finish carries the address and status of the page landed on, not those of the
        // redirect.
        Assert.Equal((200, landing.Url("/controls.html")), web.Finished[0]);
    }

    [Fact]
    public async Task A_scripted_window_open_of_the_scheme_opens_no_window()
    {
        using var web = WebViewHarness.WithChromium();
        web.View.StartUrl = _server.Url("/controls.html");
        web.LoadAndWait(web.View.StartUrl);
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);

        // The result is kept on window so that the probe can read it later; window.open returns
        // null when no window was opened.
        web.View.EvaluateJavaScript("window.openResult = window.open('oradel://callPhone?json=MTIz')");
        web.PumpUntil(() => web.Messages.Count == 1, "the message");

        Assert.Equal("oradel://callPhone?json=MTIz", web.Messages[0]);
        Assert.True(await inspector.EvaluateAsync<bool>("window.openResult === null"));
        Assert.Equal(1, await inspector.PageCountAsync());
    }

    [Fact]
    public async Task A_message_from_a_page_of_another_origin_is_logged_and_ignored()
    {
        using var other = new LoopbackPageServer(TestPages.All);
        using var web = WebViewHarness.WithChromium();
        var ignored = new List<string>();
        // The log line may come from another thread than the test's, hence the lock here and in
        // the wait below. Only the exact line naming the other server's origin counts.
        void Listen(string line, LogLevel _) { if (line == $"webview: message from {other.Origin} ignored") lock (ignored) ignored.Add(line); }
        Debug.Logged += Listen;
        try
        {
            // StartUrl is set but not loaded: it names the app's origin, while the page loaded
            // next comes from the other server and so is foreign.
            web.View.StartUrl = _server.Url("/controls.html");
            web.LoadAndWait(other.Url("/controls.html"));
            await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
            var (x, y) = await inspector.CentreOfAsync("send");

            web.View.Touch(new System.Drawing.Point(x, y));
            web.View.Touch();
            web.PumpUntil(() => { lock (ignored) return ignored.Count == 1; }, "the log line");
            // One more pump delivers a message that was queued around the time of the log line;
            // without it the empty list could merely mean not yet delivered.
            web.Pump();

            Assert.Empty(web.Messages);
        }
        finally { Debug.Logged -= Listen; }
    }
}
