/*
 * Resolves the browser executable to a pair in which either the path or the problem text is set,
 * and the other is null. A configured path is final: when no file is there, the answer is a
 * problem and PATH is not searched.
 */
namespace Oradel.Desktop.WebView;

/// <summary>Finds the Chromium to start, or says what is missing and how to install it.</summary>
internal static class ChromiumLocator
{
    public const string InstallHint = "Install it with: sudo apt-get install chromium (or run scripts/install-chromium.sh)";

    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome"];

    public static (string? Path, string? Problem) Find(string? configuredPath) =>
        Find(configuredPath, Environment.GetEnvironmentVariable("PATH"));

    internal static (string? Path, string? Problem) Find(string? configuredPath, string? pathVariable)
    {
        if (configuredPath is not null)
            return File.Exists(configuredPath)
                ? (configuredPath, null)
                : (null, $"Chromium was not found at the configured path '{configuredPath}'. {InstallHint}, or configure the path of an installed Chromium.");

        var folders = (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // Names are the outer loop, so their order outranks the folder order: with
        // chromium-browser in the first folder and chromium in the second, the second folder's
        // chromium is returned.
        foreach (var name in Names)
            foreach (var folder in folders)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate)) return (candidate, null);
            }
        return (null, $"Chromium was not found on PATH (looked for {string.Join(", ", Names)}). {InstallHint}.");
    }
}
