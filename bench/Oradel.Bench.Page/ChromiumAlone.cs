using System.Diagnostics;
using System.Text.Json;
using Oradel.Desktop;
using Oradel.Desktop.WebView;
using PuppeteerSharp;

namespace Oradel.Bench.Page;

/// <summary>
/// The reference: the same Chromium binary, launched with the web view's flags, loading the same page
/// at the window's size and showing it to its first complete picture over DevTools.
/// </summary>
internal sealed class ChromiumAlone : IAsyncDisposable
{
    private readonly ChromiumBrowser _browser;
    private readonly CDPSession _session;
    private readonly TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _picture = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChromiumAlone(ChromiumBrowser browser, CDPSession session)
    {
        _browser = browser;
        _session = session;
        _session.MessageReceived += OnEvent;
    }

    public int BrowserPid => _browser.Browser.Process!.Id;

    /// <summary>Launches, loads the page, and returns once the first picture after its load event came, with the seconds that took.</summary>
    public static async Task<(ChromiumAlone Chromium, double Seconds)> UntilFirstPictureAsync(string url)
    {
        var executable = ChromiumLocator.Find(null).Path ?? throw new InvalidOperationException("no Chromium on PATH");
        var clock = Stopwatch.StartNew();
        var target = await ChromiumTarget.OpenAsync(executable, new ChromiumWebViewOptions());
        var chromium = new ChromiumAlone(target.Browser, target.Session);
        await target.Page.SetViewportAsync(new ViewPortOptions { Width = AppWindow.PortraitWidth, Height = AppWindow.PortraitHeight });
        await chromium._session.SendAsync("Page.enable");
        await chromium._session.SendAsync("Page.navigate", new { url });
        await chromium._loaded.Task.WaitAsync(TimeSpan.FromSeconds(30));
        await chromium._session.SendAsync("Page.startScreencast", new { format = "jpeg", quality = 80, maxWidth = AppWindow.PortraitWidth, maxHeight = AppWindow.PortraitHeight });
        await chromium._picture.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return (chromium, clock.Elapsed.TotalSeconds);
    }

    private void OnEvent(object? sender, MessageEventArgs e)
    {
        if (e.MessageID == "Page.loadEventFired") _loaded.TrySetResult();
        if (e.MessageID != "Page.screencastFrame") return;
        _ = _session.SendAsync("Page.screencastFrameAck", new { sessionId = e.MessageData.GetProperty("sessionId").GetInt32() });
        _picture.TrySetResult();
    }

    public ValueTask DisposeAsync()
    {
        _browser.Dispose();
        return ValueTask.CompletedTask;
    }

    internal static double Value(JsonElement? reply) => reply!.Value.GetProperty("result").GetProperty("value").GetDouble();
}
