using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>One headless Chromium process with its own fresh profile folder, removed when it closes.</summary>
internal sealed class ChromiumBrowser : IDisposable
{
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);
    private readonly DirectoryInfo _userData;
    private readonly ChromiumLifeline? _lifeline;
    private int _disposed;

    private ChromiumBrowser(IBrowser browser, DirectoryInfo userData)
    {
        Browser = browser;
        _userData = userData;
        if (browser.Process is { } process) _lifeline = ChromiumLifeline.Tie(process, userData.FullName);
    }

    public IBrowser Browser { get; }

    public string UserDataDirectory => _userData.FullName;

    /// <param name="trustedPin">The public-key pin of a self-signed certificate to accept (see ChromiumWebViewOptions), or null.</param>
    public static async Task<ChromiumBrowser> LaunchAsync(string executablePath, string? trustedPin = null)
    {
        var userData = Directory.CreateTempSubdirectory("oradel-chromium-");
        try
        {
            var browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = executablePath,
                Headless = true,
                UserDataDir = userData.FullName,
                DefaultViewport = null,
                ProtocolTimeout = 15_000,
                Args = trustedPin is null ? Flags() : [.. Flags(), "--ignore-certificate-errors-spki-list=" + trustedPin],
                // Its crash handlers keep their database under this folder, so their command line names it and the lifeline finds them.
                Env = { ["XDG_CONFIG_HOME"] = userData.FullName },
            });
            return new ChromiumBrowser(browser, userData);
        }
        catch
        {
            Delete(userData);
            throw;
        }
    }

    private static string[] Flags()
    {
        string[] flags = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"];
        // Chromium's sandbox refuses to run as root.
        return Environment.IsPrivilegedProcess ? [.. flags, "--no-sandbox"] : flags;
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
        Delete(_userData);
    }

    private static void Delete(DirectoryInfo folder)
    {
        try { folder.Delete(recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"webview: profile folder {folder.FullName} not removed: {e.Message}");
        }
    }
}
