using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>
/// A page of a launched Chromium with a DevTools session on that page: what a web view drives. The views of one
/// program share one browser, as the web views of an app share its profile; the target that launched its
/// browser alone ends it.
/// </summary>
internal sealed record ChromiumTarget(ChromiumBrowser Browser, IPage Page, CDPSession Session, bool OwnsBrowser)
{
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    /// <summary>Launches Chromium and opens its first page; <paramref name="ownsBrowser"/>: closing the page ends the browser.</summary>
    /// <exception cref="ProfileInUseException">Another program holds the data folder's profile.</exception>
    public static async Task<ChromiumTarget> OpenAsync(string executablePath, ChromiumWebViewOptions options, bool ownsBrowser = true)
    {
        var profile = options.DataFolder is { } data ? ChromiumProfile.In(data) : ChromiumProfile.Temporary();
        var flags = ChromiumFlags.For(options.TrustedCertificatePin?.Invoke(), options.LoopbackOnly);
        var browser = await ChromiumBrowser.LaunchAsync(executablePath, profile, flags);
        try
        {
            var pages = await browser.Browser.PagesAsync();
            var page = pages.Length > 0 ? pages[0] : await browser.Browser.NewPageAsync();
            var target = await OnAsync(browser, page, ownsBrowser, options);
            Debug.LogDebug("webview: browser launched with its page");
            return target;
        }
        catch
        {
            browser.Dispose();
            throw;
        }
    }

    /// <summary>A further page in a running browser, which it leaves running when it closes.</summary>
    public static async Task<ChromiumTarget> NewPageAsync(ChromiumBrowser browser, ChromiumWebViewOptions options) =>
        await OnAsync(browser, await browser.Browser.NewPageAsync(), ownsBrowser: false, options);

    /// <summary>The page with its session, set up as soon as it exists, before a view asks for it.</summary>
    private static async Task<ChromiumTarget> OnAsync(ChromiumBrowser browser, IPage page, bool ownsBrowser, ChromiumWebViewOptions options)
    {
        var session = (CDPSession)await page.CreateCDPSessionAsync();
        await ChromiumWebView.PrepareAsync(session, options);
        return new ChromiumTarget(browser, page, session, ownsBrowser);
    }

    /// <summary>Closes the page, or the whole browser when this target launched it.</summary>
    public void Close()
    {
        if (OwnsBrowser)
        {
            Browser.Dispose();
            return;
        }
        try { Page.CloseAsync().Wait(CloseWait); }
        catch (Exception e) { Debug.Log("webview: closing its page failed: " + e.Message); }
    }
}
