using System.Diagnostics;
using Oradel.Engine;
using Debug = Oradel.Engine.Debug;

namespace Oradel.Desktop.WebView;

/// <summary>
/// Ends a browser process once this program is gone, however it went, a SIGKILL included: a small shell
/// reads a pipe that only this process holds open, and when the kernel closes it with the process, the
/// shell asks the browser to end with SIGINT (on SIGTERM Chromium leaves its cookies unwritten), and kills it
/// when it has not after a few seconds (its helper processes follow it). Disposed first when the browser is closed
/// normally, so the shell never kills a process id that may have been reused.
/// </summary>
internal sealed class ChromiumLifeline : IDisposable
{
    private const string Watch =
        "cat >/dev/null; kill -INT \"$0\" 2>/dev/null; i=0; " +
        "while kill -0 \"$0\" 2>/dev/null && [ $i -lt 50 ]; do sleep 0.1; i=$((i+1)); done; kill -KILL \"$0\" 2>/dev/null";
    private readonly Process _watcher;

    private ChromiumLifeline(Process watcher) => _watcher = watcher;

    public static ChromiumLifeline? Tie(Process browser)
    {
        try
        {
            var start = new ProcessStartInfo("/bin/sh")
            {
                ArgumentList = { "-c", Watch, browser.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            return Process.Start(start) is { } watcher ? new ChromiumLifeline(watcher) : null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogError($"webview: Chromium could not be tied to this process ({e.Message}); it may outlive a killed program");
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_watcher.HasExited) _watcher.Kill();
            _watcher.WaitForExit(1000);
        }
        catch (InvalidOperationException) { }
        _watcher.Dispose();
    }
}
