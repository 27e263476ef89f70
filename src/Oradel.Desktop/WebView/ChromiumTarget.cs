using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>A launched Chromium with its page and a DevTools session on that page: what a web view drives.</summary>
internal sealed record ChromiumTarget(ChromiumBrowser Browser, IPage Page, CDPSession Session)
{
    /// <param name="trustedPin">The public-key pin of the one self-signed certificate the browser accepts, or null.</param>
    /// <param name="prepare">Sets the session up as soon as it exists, before anyone asks for it.</param>
    public static async Task<ChromiumTarget> OpenAsync(string executablePath, string? trustedPin = null, Func<CDPSession, Task>? prepare = null)
    {
        var browser = await ChromiumBrowser.LaunchAsync(executablePath, trustedPin);
        try
        {
            var pages = await browser.Browser.PagesAsync();
            var page = pages.Length > 0 ? pages[0] : await browser.Browser.NewPageAsync();
            var session = (CDPSession)await page.CreateCDPSessionAsync();
            Debug.LogDebug("webview: browser launched with its page");
            if (prepare is not null) await prepare(session);
            return new ChromiumTarget(browser, page, session);
        }
        catch
        {
            browser.Dispose();
            throw;
        }
    }
}
