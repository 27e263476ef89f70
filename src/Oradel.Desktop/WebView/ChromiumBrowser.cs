using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>One headless Chromium process on its profile folder, which it releases (or, for a temporary one, removes) when it closes.</summary>
internal sealed class ChromiumBrowser : IDisposable
{
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);
    private readonly ChromiumProfile _profile;
    private readonly ChromiumLifeline? _lifeline;
    private int _disposed;

    private ChromiumBrowser(IBrowser browser, ChromiumProfile profile)
    {
        Browser = browser;
        _profile = profile;
        if (browser.Process is { } process) _lifeline = ChromiumLifeline.Tie(process, profile.Folder);
    }

    public IBrowser Browser { get; }

    public string UserDataDirectory => _profile.Folder;

    /// <summary>Starts Chromium on <paramref name="profile"/>, which the browser then owns.</summary>
    public static async Task<ChromiumBrowser> LaunchAsync(string executablePath, ChromiumProfile profile, string[] flags)
    {
        try
        {
            var browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = executablePath,
                Headless = true,
                UserDataDir = profile.Folder,
                DefaultViewport = null,
                ProtocolTimeout = 15_000,
                Args = flags,
                // Its crash handlers keep their database under this folder, so their command line names it and the lifeline finds them.
                Env = { ["XDG_CONFIG_HOME"] = profile.Folder },
            });
            return new ChromiumBrowser(browser, profile);
        }
        catch
        {
            profile.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _lifeline?.Dispose();
        try { Browser.CloseAsync().Wait(CloseWait); }
        catch (Exception e) { Debug.Log("webview: closing Chromium failed: " + e.Message); }
        var process = Browser.Process;
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(CloseWait);
        }
        _profile.Dispose();
    }
}
