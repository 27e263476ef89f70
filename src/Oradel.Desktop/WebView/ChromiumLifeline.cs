using System.Diagnostics;
using Oradel.Engine;
using Debug = Oradel.Engine.Debug;

namespace Oradel.Desktop.WebView;

/// <summary>
/// Ends a browser process once this program is gone, however it went, a SIGKILL included: a small shell
/// reads a pipe that only this process holds open, and when the kernel closes it with the process, the
/// shell asks the browser to end with SIGINT (on SIGTERM Chromium leaves its cookies unwritten), kills it when it
/// has not after a few seconds (its helper processes follow it), then every process whose command line names the
/// browser's own profile folder: the crash handlers, which run apart from the browser's process tree. Disposed
/// first when the browser is closed normally, so the shell never kills a process id that may have been reused.
/// </summary>
internal sealed class ChromiumLifeline : IDisposable
{
    private const string Watch =
        "cat >/dev/null; kill -INT \"$0\" 2>/dev/null; i=0; " +
        "while kill -0 \"$0\" 2>/dev/null && [ $i -lt 50 ]; do sleep 0.1; i=$((i+1)); done; kill -KILL \"$0\" 2>/dev/null; " +
        "for p in /proc/[0-9]*; do [ \"${p#/proc/}\" = $$ ] && continue; case \"$(tr '\\0' ' ' < \"$p/cmdline\" 2>/dev/null)\" in *\"$1\"*) kill -KILL \"${p#/proc/}\" 2>/dev/null;; esac; done";
    private readonly Process _watcher;

    private ChromiumLifeline(Process watcher) => _watcher = watcher;

    /// <param name="profileFolder">The browser's own profile folder, which one program at a time holds: only its processes name it.</param>
    public static ChromiumLifeline? Tie(Process browser, string profileFolder)
    {
        try
        {
            var start = new ProcessStartInfo("/bin/sh")
            {
                ArgumentList = { "-c", Watch, browser.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), profileFolder },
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
