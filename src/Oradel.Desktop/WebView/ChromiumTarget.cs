using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>A launched Chromium with its page and a DevTools session on that page: what a web view drives.</summary>
internal sealed record ChromiumTarget(ChromiumBrowser Browser, IPage Page, CDPSession Session)
{
    /// <param name="trustedPin">The public-key pin of the one self-signed certificate the browser accepts, or null.</param>
    public static async Task<ChromiumTarget> OpenAsync(string executablePath, string? trustedPin = null)
    {
        var browser = await ChromiumBrowser.LaunchAsync(executablePath, trustedPin);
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
