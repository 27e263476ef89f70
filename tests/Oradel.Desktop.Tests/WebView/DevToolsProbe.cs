using Oradel.Desktop.WebView;
using PuppeteerSharp;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>A second DevTools client on a web view's browser, to look at the page independently of the view.</summary>
internal sealed class DevToolsProbe : IAsyncDisposable
{
    private readonly IBrowser _browser;
    private readonly IPage _page;

    private DevToolsProbe(IBrowser browser, IPage page)
    {
        _browser = browser;
        _page = page;
    }

    /// <param name="single">The view's page is the browser's only one; otherwise the probe looks at the first.</param>
    public static async Task<DevToolsProbe> ConnectAsync(ChromiumWebView view, bool single = true)
    {
        var endpoint = view.DevToolsEndpoint ?? throw new InvalidOperationException("the web view's browser is not running");
        var browser = await Puppeteer.ConnectAsync(new ConnectOptions { BrowserWSEndpoint = endpoint, DefaultViewport = null });
        var pages = await browser.PagesAsync();
        var page = single ? pages.Single() : pages[0];
        return new DevToolsProbe(browser, page);
    }

    public async Task<int> PageCountAsync() => (await _browser.PagesAsync()).Length;

    public Task<T> EvaluateAsync<T>(string expression) => _page.EvaluateExpressionAsync<T>(expression);

    /// <summary>The centre of an element, in view pixels.</summary>
    public async Task<(int X, int Y)> CentreOfAsync(string id)
    {
        var centre = await EvaluateAsync<double[]>(
            $"(() => {{ const r = document.getElementById('{id}').getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2]; }})()");
        return ((int)centre[0], (int)centre[1]);
    }

    /// <summary>The page's picture now, as PNG.</summary>
    public Task<byte[]> ScreenshotAsync() => _page.ScreenshotDataAsync();

    /// <summary>Shuts the browser down from this side, as a crash would.</summary>
    public Task CloseBrowserAsync() => _browser.CloseAsync();

    public ValueTask DisposeAsync()
    {
        _browser.Disconnect();
        return ValueTask.CompletedTask;
    }
}
