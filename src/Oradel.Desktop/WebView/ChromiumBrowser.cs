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

    /// <summary>The browser's DevTools address on loopback for another client, as Chromium wrote it into its profile; null until then.</summary>
    public string? DevToolsEndpoint
    {
        get
        {
            try
            {
                var lines = File.ReadAllLines(Path.Combine(_profile.Folder, "DevToolsActivePort"));
                return lines.Length >= 2 ? $"ws://127.0.0.1:{lines[0]}{lines[1]}" : null;
            }
            catch (IOException) { return null; }
        }
    }

    /// <summary>Starts Chromium on <paramref name="profile"/>, which the browser then owns.</summary>
    public static async Task<ChromiumBrowser> LaunchAsync(string executablePath, ChromiumProfile profile, string[] flags)
    {
        try
        {
            var launcher = new Launcher();
            var launching = launcher.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = executablePath,
                Headless = true,
                UserDataDir = profile.Folder,
                DefaultViewport = null,
                ProtocolTimeout = 15_000,
                // Over a pipe: no endpoint to wait for on its output, no socket to open, and the connection is there
                // while Chromium starts. A second client (the tests' probes) still finds it on a loopback port.
                Pipe = true,
                Args = [.. flags, "--remote-debugging-pipe", "--remote-debugging-port=0"],
                // Its crash handlers keep their database under this folder, so their command line names it and the lifeline finds them.
                Env = { ["XDG_CONFIG_HOME"] = profile.Folder },
            });
            // Over a pipe nothing waits for Chromium to print its address, so one that ends as it starts is noticed here.
            if (launcher.Process is { } started && await Task.WhenAny(launching, started.WaitForExitAsync(null)) != launching)
            {
                _ = launching.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                throw new InvalidOperationException($"it ended as it started (exit code {started.Process.ExitCode})");
            }
            var browser = await launching;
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
