using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>A page call decided for the page the main thread saw never runs in a page that replaced it meanwhile.</summary>
public sealed class PageCallGuardTests : IDisposable
{
    private readonly LoopbackPageServer _app = new(new Dictionary<string, TestPage> { ["/app.html"] = new("<p>app</p>") });
    private readonly LoopbackPageServer _foreign = new(new Dictionary<string, TestPage>
    {
        ["/foreign.html"] = new("<p>foreign</p><img src='/live.png'>"),
    });

    public void Dispose()
    {
        _app.Dispose();
        _foreign.Dispose();
    }

    [Fact]
    public void A_call_made_before_the_main_thread_saw_a_foreign_page_is_dropped_there_and_later_calls_run()
    {
        using var h = WebViewHarness.WithChromium();
        h.LoadAndWait(_app.Url("/app.html"));

        // The page leaves for another origin; the main thread is not pumped, so it still takes the app's page for the top.
        h.View.EvaluateJavaScript($"location.href = '{_foreign.Url("/foreign.html")}'");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (_foreign.Hits("/live.png") == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the foreign page never came up");
            Thread.Sleep(5);
        }
        h.View.EvaluateJavaScript("fetch('/meant-for-the-app')");

        h.PumpUntil(() => h.Started.Contains(_foreign.Url("/foreign.html")), "the foreign page's start on the main thread");
        h.View.EvaluateJavaScript("fetch('/after')");
        h.PumpUntil(() => _foreign.Hits("/after") == 1, "the call made once the foreign page was seen");

        // Calls run in order, so the earlier one had its turn before the later one arrived.
        Assert.Equal(0, _foreign.Hits("/meant-for-the-app"));
    }

    [Theory]
    [InlineData("file:///data/StreamingAssets/js/index.html", "if (location.protocol === 'file:') {\nrun()\n}")]
    [InlineData("https://app.example:8443/a/b.html?x=1", "if (location.origin === \"https://app.example:8443\") {\nrun()\n}")]
    [InlineData("about:blank", "run()")]
    [InlineData(null, "run()")]
    public void The_call_is_wrapped_in_a_check_of_the_seen_pages_origin(string? shown, string expected) =>
        Assert.Equal(expected, ChromiumWebView.OnlyInShownPage("run()", shown));
}
