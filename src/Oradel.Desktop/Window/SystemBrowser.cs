using System.ComponentModel;
using System.Diagnostics;

namespace Oradel.Desktop;

/// <summary>
/// Opens a web address in the desktop's browser through xdg-open. It fails when no browser is set up or
/// the one found will not start (a browser refuses to run as root): xdg-open then ends with an error,
/// and <see cref="OpenAsync"/> says so. One still running after a moment is a browser that started.
/// </summary>
public static class SystemBrowser
{
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(5);

    /// <returns>Null once a browser took the address; otherwise why none did.</returns>
    public static async Task<string?> OpenAsync(string url, string opener = "xdg-open")
    {
        Process? process;
        try
        {
            process = Process.Start(new ProcessStartInfo(opener)
            {
                ArgumentList = { url },
                // Not redirected: a browser that xdg-open starts inherits the streams and must outlive them.
                UseShellExecute = false,
            });
        }
        catch (Win32Exception e)
        {
            return $"{opener} could not be started ({e.Message}); install xdg-utils";
        }
        if (process is null) return $"{opener} could not be started";
        using (process)
        {
            using var wait = new CancellationTokenSource(StartWait);
            try { await process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { return null; }
            return process.ExitCode == 0 ? null : $"{opener} ended with code {process.ExitCode}";
        }
    }
}
