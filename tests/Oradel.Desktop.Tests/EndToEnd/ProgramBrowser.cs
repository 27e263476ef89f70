using PuppeteerSharp;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>A DevTools client on the running program's Chromium, found through the port file Chromium writes into its profile.</summary>
internal sealed class ProgramBrowser : IAsyncDisposable
{
    private readonly IBrowser _browser;

    private ProgramBrowser(IBrowser browser, IPage page)
    {
        _browser = browser;
        Page = page;
    }

    /// <summary>The page of the program's web view panel.</summary>
    public IPage Page { get; }

    /// <param name="data">The program's data folder; its Chromium has started.</param>
    public static async Task<ProgramBrowser> ConnectAsync(string data)
    {
        var lines = await File.ReadAllLinesAsync(Path.Combine(data, "WebView", "DevToolsActivePort"));
        var browser = await Puppeteer.ConnectAsync(new ConnectOptions { BrowserWSEndpoint = $"ws://127.0.0.1:{lines[0]}{lines[1]}", DefaultViewport = null });
        return new ProgramBrowser(browser, (await browser.PagesAsync())[0]);
    }

    /// <summary>Taps the page's element in the window, as a user would, after scrolling it into the middle of the view.</summary>
    public async Task TapAsync(ProgramOnScreen window, string id)
    {
        var (x, y) = await PointInWindowAsync(window, id);
        window.Click(x, y);
    }

    /// <summary>The centre of the page's element in window pixels, after scrolling it into the middle of the view.</summary>
    public async Task<(int X, int Y)> PointInWindowAsync(ProgramOnScreen window, string id)
    {
        var (x, y) = await CentreOfAsync(id);
        // The page fills the screen, which lies below the status bar's strip at the top of the window.
        var top = window.Size().Height - await Page.EvaluateExpressionAsync<int>("innerHeight");
        return (x, top + y);
    }

    /// <summary>Scrolls the page's element into the middle of the view; its centre in view pixels.</summary>
    public async Task<(int X, int Y)> CentreOfAsync(string id)
    {
        var centre = await Page.EvaluateExpressionAsync<double[]>(
            $"(() => {{ const e = document.getElementById('{id}'); e.scrollIntoView({{ block: 'center', behavior: 'instant' }}); const r = e.getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2, innerHeight]; }})()");
        return ((int)centre[0], (int)centre[1]);
    }

    public Task<string> TextOfAsync(string id) => Page.EvaluateExpressionAsync<string>($"document.getElementById('{id}').textContent");

    public Task<int> PageCountAsync() => _browser.PagesAsync().ContinueWith(t => t.Result.Length);

    public ValueTask DisposeAsync()
    {
        _browser.Disconnect();
        return ValueTask.CompletedTask;
    }
}
