/*
 * Covers what the view reports about page loads, and how scripts, page dialogs, cache cleaning and
 * disposal behave in a real Chromium. Pages come from a loopback server, from a file in a
 * temporary folder, or from a port where nothing listens. The harness records starts and finishes
 * while it is pumped, and the effect of a script is read back through DevToolsProbe. Server and
 * folder are made anew for each test case and removed in Dispose.
 */
namespace Oradel.Desktop.Tests.WebView;

public sealed class PageLoadTests : IDisposable
{
    private readonly LoopbackPageServer _server = new(TestPages.All);
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("oradel-webview-test-");

    public void Dispose()
    {
        _server.Dispose();
        _folder.Delete(recursive: true);
    }

    /// <summary>
    /// A finish is due even without an HTTP answer: a file that loads reports 200 like a served
    /// page, and a refused connection reports 0.
    /// </summary>
    [Theory]
    [InlineData("server", "/controls.html", 200)]
    [InlineData("server", "/missing.html", 404)]
    [InlineData("file", "controls.html", 200)]
    [InlineData("refused", "/controls.html", 0)]
    public void The_start_page_reports_started_then_finished_with_its_status_and_url(string source, string path, int status)
    {
        var url = UrlFor(source, path);
        using var web = WebViewHarness.WithChromium();
        web.View.StartUrl = url;

        web.View.Start();
        web.PumpUntil(() => web.Finished.Count == 1, "the page to finish");

        Assert.Equal([url], web.Started);
        Assert.Equal((status, url), web.Finished[0]);
        Assert.True(web.AllEventsOnMainThread);
    }

    [Fact]
    public void Each_later_load_reports_its_own_page()
    {
        using var web = WebViewHarness.WithChromium();

        var first = web.LoadAndWait(_server.Url("/controls.html"));
        var second = web.LoadAndWait(_server.Url("/missing.html"));
        var third = web.LoadAndWait(_server.Url("/tall.html"));

        Assert.Equal([(200, _server.Url("/controls.html")), (404, _server.Url("/missing.html")), (200, _server.Url("/tall.html"))], [first, second, third]);
        // LoadAndWait returns once a further finish is recorded, so the loads do not overlap;
        // exactly three starts show that none was reported twice.
        Assert.Equal(3, web.Started.Count);
    }

    [Fact]
    public async Task Evaluated_javascript_changes_the_page()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/controls.html"));
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);

        web.View.EvaluateJavaScript("document.getElementById('out').textContent = 'it\\'s the app';");

        await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<string>("document.getElementById('out').textContent") == "it's the app", "the text to change");
    }

    [Fact]
    public async Task A_failing_script_is_logged_and_later_scripts_still_run()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/controls.html"));
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
        var logged = new List<string>();
        // The filter on setIsApp keeps unrelated log lines out of the count, and the lock is there
        // because lines may arrive on another thread.
        void Listen(string line, Engine.LogLevel level) { if (line.StartsWith("webview evaluate: ") && line.Contains("setIsApp")) lock (logged) logged.Add(line); }
        Engine.Debug.Logged += Listen;
        try
        {
            // The controls page defines no window.App, so this throws in the page.
            web.View.EvaluateJavaScript("window.App.setIsApp('app');");
            web.View.EvaluateJavaScript("document.title = 'after';");

            // The second script's title is the sign that the first one has had its turn.
            await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<string>("document.title") == "after", "the second script");
            lock (logged) Assert.Single(logged);
        }
        finally { Engine.Debug.Logged -= Listen; }
    }

    [Fact]
    public async Task A_page_dialog_nobody_can_answer_is_declined_and_does_not_block_later_scripts()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/controls.html"));
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);

        // Both dialogs halt the script until they are answered. Nothing listens for dialogs here,
        // so the view must answer by itself; a declined confirm returns false, which sets the
        // title to 'declined'.
        web.View.EvaluateJavaScript("alert('hello'); document.title = confirm('sure?') ? 'confirmed' : 'declined';");
        web.View.EvaluateJavaScript("document.body.dataset.after = 'yes';");

        // The value is undefined until the second script has run, and ?? turns that into an empty
        // string for the probe.
        await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<string>("document.body.dataset.after ?? ''") == "yes", "the second script");
        Assert.Equal("declined", await inspector.EvaluateAsync<string>("document.title"));
    }

    [Fact]
    public async Task Cleaning_the_cache_makes_the_next_load_fetch_cached_files_again()
    {
        using var web = WebViewHarness.WithChromium();
        var page = _server.Url("/with-cached-script.html");
        web.LoadAndWait(page);
        // Going elsewhere and back loads the page a second time. The script may be cached for an
        // hour, so its count should still be 1 afterwards.
        web.LoadAndWait(_server.Url("/tall.html"));
        web.LoadAndWait(page);
        var hitsBeforeCleaning = _server.Hits("/cached.js");

        web.View.CleanCache();
        web.LoadAndWait(page);

        Assert.Equal(1, hitsBeforeCleaning);
        // One fetch from the first visit and one after the cleaning; the visit between them came
        // from the cache.
        Assert.Equal(2, _server.Hits("/cached.js"));
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
        Assert.True(await inspector.EvaluateAsync<bool>("window.cachedScriptRan === true"));
    }

    [Fact]
    public void Disposing_removes_the_browser_profile_folder_from_the_temp_folder()
    {
        // No using here, because the test disposes the harness itself and then looks at what is
        // left on disk.
        var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/controls.html"));
        var profile = web.View.UserDataDirectory!;
        Assert.StartsWith(Path.GetTempPath(), profile);
        Assert.True(Directory.Exists(profile));

        web.Dispose();

        Assert.False(Directory.Exists(profile));
    }

    private string UrlFor(string source, string path)
    {
        switch (source)
        {
            case "server": return _server.Url(path);
            case "file":
                // The path must not begin with a slash, or Path.Combine would drop the folder and
                // return the path alone. That is why the file case says "controls.html" and the
                // server cases "/controls.html".
                var file = Path.Combine(_folder.FullName, path);
                File.WriteAllText(file, TestPages.Controls);
                return new Uri(file).AbsoluteUri;
            default:
                // Nothing listens on this port, so the connection is refused and no HTTP status
                // exists.
                return $"http://127.0.0.1:{LoopbackHttp.ClosedPort()}{path}";
        }
    }
}
