using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>
/// Downloads of the page (a link with download, a reply with Content-Disposition: attachment) as a phone makes
/// them: into the user's Downloads folder under the name the page suggests, never over another file, with a
/// notice naming the file; one larger than the download limit is stopped with a notice. Chromium writes into
/// a folder of the profile under names of its own until a download is complete.
/// </summary>
public sealed partial class ChromiumWebView
{
    private readonly ConcurrentDictionary<string, string> _downloadNames = new();
    // Downloads stopped for their size, until Chromium reports them cancelled.
    private readonly ConcurrentDictionary<string, bool> _stoppedDownloads = new();
    private string _staging = "";

    /// <summary>A short notice for the user (a download landed or was stopped); raised on the main thread.</summary>
    public event Action<ChromiumWebView, string>? Notice;

    private async Task StartDownloadsAsync(string profileFolder)
    {
        _staging = Directory.CreateDirectory(Path.Combine(profileFolder, ChromiumProfile.DownloadsInProgress)).FullName;
        await _session.SendAsync("Browser.setDownloadBehavior", new { behavior = "allowAndName", downloadPath = _staging, eventsEnabled = true });
    }

    private void OnDownloadWillBegin(JsonElement e)
    {
        var name = DownloadNames.Safe(e.TryGetProperty("suggestedFilename", out var suggested) ? suggested.GetString() : null);
        _downloadNames[e.GetProperty("guid").GetString() ?? ""] = name;
        Debug.Log($"webview: downloading \"{name}\"");
    }

    private void OnDownloadProgress(JsonElement e)
    {
        var guid = e.GetProperty("guid").GetString() ?? "";
        if (!_downloadNames.TryGetValue(guid, out var name)) return;
        var state = e.GetProperty("state").GetString();
        var staged = Path.Combine(_staging, guid);
        if (state == "inProgress")
        {
            if (Math.Max(e.GetProperty("receivedBytes").GetDouble(), e.GetProperty("totalBytes").GetDouble()) <= _downloadLimit
                || !_stoppedDownloads.TryAdd(guid, true)) return;
            Quietly("Browser.cancelDownload", new { guid });
            Debug.Log($"webview: download of \"{name}\" stopped: larger than {_downloadLimit} bytes");
            RaiseNotice($"{name} was not downloaded: it is larger than {Size(_downloadLimit)}.");
            return;
        }
        _downloadNames.TryRemove(guid, out _);
        // One stopped for its size may still have completed before the stop arrived: it is not kept either.
        var stopped = _stoppedDownloads.TryRemove(guid, out _);
        if (stopped || state != "completed")
        {
            TryDelete(staged);
            if (!stopped) RaiseNotice($"{name} could not be downloaded.");
            return;
        }
        try
        {
            var taken = DownloadNames.MoveInto(staged, _downloadsFolder, name);
            Debug.Log($"webview: downloaded \"{taken}\" into {_downloadsFolder}");
            RaiseNotice($"{taken} downloaded to Downloads");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"webview: download of \"{name}\" not saved in {_downloadsFolder}: {ex.Message}");
            TryDelete(staged);
            RaiseNotice($"{name} could not be saved in Downloads.");
        }
    }

    private void RaiseNotice(string text) => Raise(() => Notice?.Invoke(this, text));

    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} bytes",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
