using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>A launched Chromium with its page and a DevTools session on that page: what a web view drives.</summary>
internal sealed record ChromiumTarget(ChromiumBrowser Browser, IPage Page, CDPSession Session)
{
    /// <exception cref="ProfileInUseException">Another program holds the data folder's profile.</exception>
    public static async Task<ChromiumTarget> OpenAsync(string executablePath, ChromiumWebViewOptions options)
    {
        var profile = options.DataFolder is { } data ? ChromiumProfile.In(data) : ChromiumProfile.Temporary();
        var flags = ChromiumFlags.For(options.TrustedCertificatePin?.Invoke(), options.LoopbackOnly);
        var browser = await ChromiumBrowser.LaunchAsync(executablePath, profile, flags);
        try
        {
            var pages = await browser.Browser.PagesAsync();
            var page = pages.Length > 0 ? pages[0] : await browser.Browser.NewPageAsync();
            var session = (CDPSession)await page.CreateCDPSessionAsync();
            Debug.LogDebug("webview: browser launched with its page");
            return new ChromiumTarget(browser, page, session);
        }
        catch
        {
            browser.Dispose();
            throw;
        }
    }
}
