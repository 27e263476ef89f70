using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>
/// The folder of the web view's browser profile (cookies, storage, caches, service workers). A lasting one lives in
/// the app's data folder and is held by one program at a time through a lock file beside it; a temporary one is
/// made fresh and removed when the browser closes.
/// </summary>
internal sealed class ChromiumProfile : IDisposable
{
    public const string FolderName = "WebView";
    public const string LockName = "WebView.lock";
    /// <summary>Where Chromium writes downloads under names of its own until they are complete.</summary>
    public const string DownloadsInProgress = "Downloads in progress";

    private readonly FileStream? _lock;

    private ChromiumProfile(string folder, FileStream? held)
    {
        Folder = folder;
        _lock = held;
    }

    public string Folder { get; }

    public bool Lasting => _lock is not null;

    public static ChromiumProfile Temporary() => new(Directory.CreateTempSubdirectory("oradel-chromium-").FullName, null);

    /// <exception cref="ProfileInUseException">Another program holds this data folder's profile.</exception>
    public static ChromiumProfile In(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        // An exclusive lock on the file, which the kernel drops with the process however it ends (.NET's own share
        // modes are not seen by other processes).
        FileStream held;
        try { held = new FileStream(Path.Combine(dataFolder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite); }
        // Within one process .NET itself refuses a file locked this way.
        catch (IOException) { throw new ProfileInUseException(dataFolder); }
        if (flock((int)held.SafeFileHandle.DangerousGetHandle(), LockExclusive | LockNoWait) != 0)
        {
            held.Dispose();
            throw new ProfileInUseException(dataFolder);
        }
        var folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        WaitForEarlierBrowser(folder);
        // What a killed run left half downloaded is of no use.
        var partial = Path.Combine(folder, DownloadsInProgress);
        if (Directory.Exists(partial)) Directory.Delete(partial, recursive: true);
        return new ChromiumProfile(folder, held);
    }

    /// <summary>
    /// The browser of a program that was killed is asked to end by its lifeline and may still be writing the profile
    /// out; a browser started on it meanwhile would hand itself over to that one. Chromium's lock names its process.
    /// </summary>
    private static void WaitForEarlierBrowser(string folder)
    {
        var link = new FileInfo(Path.Combine(folder, "SingletonLock"));
        if (link.LinkTarget is not { } target || !int.TryParse(target[(target.LastIndexOf('-') + 1)..], out var pid)) return;
        try
        {
            using var earlier = System.Diagnostics.Process.GetProcessById(pid);
            if (!earlier.ProcessName.Contains("chrom", StringComparison.OrdinalIgnoreCase)) return;
            Debug.Log("webview: waiting for the browser of an earlier run to end");
            if (!earlier.WaitForExit(EarlierBrowserWait)) Debug.LogError($"webview: the browser of an earlier run (process {pid}) still holds the profile");
        }
        catch (ArgumentException) { }
    }

    private static readonly TimeSpan EarlierBrowserWait = TimeSpan.FromSeconds(10);

    private const int LockExclusive = 2, LockNoWait = 4;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    public void Dispose()
    {
        if (_lock is not null)
        {
            _lock.Dispose();
            return;
        }
        try { Directory.Delete(Folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"webview: profile folder {Folder} not removed: {e.Message}");
        }
    }
}

/// <summary>A second program was started on a data folder whose web view profile another one holds.</summary>
public sealed class ProfileInUseException(string dataFolder) : Exception(
    $"The data folder {dataFolder} is in use by another running Oradel program, and its web view profile opens in one program at a time. " +
    "Close the other program, or start this one with another data folder (--Desktop:DataFolder=...).");
