using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Oradel.Engine;
using Oradel.Shell.Archive;
using Oradel.Shell.Update;

namespace Oradel.Shell;

/// <summary>
/// Downloads the web bundle archive that the version reply named, unpacks it on a worker thread,
/// installs it whole and hands over to the controller through <see cref="OradelManager.isUpdateResourceFinish"/>.
/// </summary>
public class UIUpdatePanel : BasePanel
{
    public const string UpdateTips = "UPDATE RESOURCE";
    public const string DecompressTips = "DECOMPRESS RESOURCE";
    public const string FailedTips = "UPDATE FAILED, PRESS UPDATE TO RETRY";
    public const string RefusedTips = "UPDATE REFUSED: NOT THE BUNDLE THE PUBLISHER SIGNED";
    /// <summary>Why the update failed, then the time left before the pages on the device open.</summary>
    public const string GiveWayNote = "{0}.\nOpening the pages on this device in {1} s";

    /// <summary>How long a failure stays on the panel, for a retry, before the pages on the device open (real time).</summary>
    public static float FailureShownSeconds = 6f;

    // The largest float below 1: a fraction that rounds up to 1 must not show "100%" before the install.
    private const float BelowOne = 1f - 1f / (1 << 24);

    public Slider m_Slider = null!;
    public Text m_progress = null!;
    private float _progress;
    public Text m_tips = null!;
    internal Text m_note = null!;

    /// <summary>The archive's address split at "/"; the last piece is only logged: the shell names the file itself.</summary>
    public string[] resourceName = [];

    // One run at a time: every run writes the same archive file and bundle folder. The worker
    // outlives the panel, so it is the process's; the download ends with its panel.
    private bool downloading;
    private static Thread? unpackWorker;
    // Set when this panel's run has failed; shown once per frame, as the unpack's failures come from its worker.
    private volatile bool failed;
    private string failedTips = FailedTips;
    // What the toast over the pages says went wrong, and when they open; set by the frame that first shows the failure.
    private volatile string failedReason = "its download failed";
    private double giveWayAt = double.PositiveInfinity;
    private Thread? unpack;

    /// <summary>Unpack progress, processed over total bytes: written by the unpack worker, read once per frame.</summary>
    public float progress
    {
        get => Volatile.Read(ref _progress);
        set => Volatile.Write(ref _progress, value);
    }

    /// <summary>A download or an unpack of an update is still going on.</summary>
    public bool IsRunUnderWay => downloading || unpackWorker is { IsAlive: true };

    protected override void Awake()
    {
        base.Awake();
        m_Slider = Element<Slider>("bg/progress");
        m_progress = Element<Text>("bg/progress/Handle Slide Area/Handle/Text");
        m_tips = Element<Text>("bg/tips");
        m_note = Element<Text>("bg/note");
        Element<Button>("bg/sureBtn").OnClick.AddListener(OnSure);
        Element<Button>("bg/cancelBtn").OnClick.AddListener(OnCancel);
    }

    private T Element<T>(string path) where T : class =>
        Transform.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"the update panel's template has no {typeof(T).Name} at \"{path}\"");

    public override void OnEnter()
    {
        base.OnEnter();
        startDown();
    }

    /// <summary>Starts one update run, unless one is under way.</summary>
    public void startDown()
    {
        if (IsRunUnderWay)
        {
            Debug.Log("update under way; start ignored");
            return;
        }
        var url = OradelManager.resourceUrl;
        resourceName = url.Split('/');
        if (ConfigerInfo.jsFilePath.Length == 0)
        {
            Debug.LogError("update refused: no data folder (ConfigerInfo.jsFilePath) is set");
            ShowFailed(reason: "there is no data folder to install it in");
            return;
        }
        if (UpdateSource.Problem(url) is { } problem)
        {
            Debug.LogError("update refused: \"" + LogMask.Mask(url) + "\" " + problem);
            ShowFailed(reason: "its address is not one the app downloads from");
            return;
        }
        try
        {
            // Whatever an earlier run left under this name must never pass for this run's download.
            if (File.Exists(ArchivePath)) File.Delete(ArchivePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
            ShowFailed(reason: "it could not be saved on this device");
            return;
        }
        progress = 0;
        failed = false;
        failedTips = FailedTips;
        giveWayAt = double.PositiveInfinity;
        m_note.Content = "";
        downloading = true;
        StartRoutine(CanFetchChangedFiles(ConfigerInfo.jsFilePath) ? DownloadChangedFiles(url) : Download(url));
    }

    private static string ArchivePath => WebBundleFolder.ArchivePath(ConfigerInfo.jsFilePath);

    private IEnumerator Download(string url)
    {
        try
        {
            yield return ServerManager.DownloadFileTo(url, ArchivePath, OnDownloadProgress, OnDownloadFinished, OnDownloadFailed);
        }
        finally
        {
            // Also when the panel leaves the screen and the download ends without a callback.
            downloading = false;
        }
    }

    /// <summary>
    /// Whether this run fetches only the files that changed: the reply names a manifest and where the files lie,
    /// a publisher key can check the manifest, and a bundle is installed to take the unchanged files from.
    /// </summary>
    private static bool CanFetchChangedFiles(string dataFolder) =>
        OradelManager.resourceManifest.Length > 0 && OradelManager.resourceFiles.Length > 0 && ShellOptions.Current.PublisherKey.Length > 0
        && Directory.Exists(dataFolder + "/" + WebBundleFolder.BundleFolder)
        && UpdateSource.Problem(OradelManager.resourceManifest) is null
        && UpdateSource.Problem(OradelManager.resourceFiles + new string('0', 64)) is null;

    /// <summary>
    /// The update by its changed files: the signed manifest, the installed files it lists copied into staging, the
    /// others downloaded each by its digest and checked, the whole staging checked, then the same install as an
    /// unpacked archive's. The bar counts the bytes downloaded. Any failure falls back to the whole archive, once.
    /// </summary>
    private IEnumerator DownloadChangedFiles(string url)
    {
        var dataFolder = ConfigerInfo.jsFilePath;
        var version = OradelManager.resourceVer;
        var manifestPath = dataFolder + "/" + WebBundleFolder.DownloadFolder + "/manifest.json";
        string? failure = null;
        try
        {
            yield return ServerManager.DownloadFileTo(OradelManager.resourceManifest, manifestPath, null, null, _ => failure = "its manifest did not download");
            IReadOnlyList<ManifestFile> files = [];
            if (failure is null)
                failure = DeltaAssembly.Attempt(() => files = BundleManifest.Read(File.ReadAllBytes(manifestPath), OradelManager.resourceManifestSignature, ShellOptions.Current.PublisherKey, version));
            var staging = "";
            var missing = new List<ManifestFile>();
            if (failure is null)
            {
                staging = WebBundleFolder.NewStaging(dataFolder);
                var reuse = Task.Run(() => DeltaAssembly.Reuse(dataFolder, staging, files));
                while (!reuse.IsCompleted) yield return null;
                failure = DeltaAssembly.Attempt(() => missing = reuse.GetAwaiter().GetResult());
            }
            if (failure is null && !DeltaAssembly.WorthIt(missing, files))
                failure = $"{missing.Count} of {files.Count} files changed, more than the whole archive is worth";
            var total = missing.Sum(f => f.Size);
            long done = 0;
            if (failure is null) Debug.Log($"update to {version} by its changed files: {missing.Count} of {files.Count} files, {total} bytes to download");
            foreach (var file in missing)
            {
                if (failure is not null) break;
                var target = staging + "/" + file.Path;
                var before = done;
                yield return ServerManager.DownloadFileTo(OradelManager.resourceFiles + file.Sha256, target,
                    percent => ShowDownloaded(Percent(before + (long)(file.Size * Math.Min(percent, 99) / 100), total)), null,
                    _ => failure = file.Path + " did not download");
                if (failure is not null) break;
                var check = Task.Run(() => DeltaAssembly.Matches(target, file));
                while (!check.IsCompleted) yield return null;
                failure = DeltaAssembly.Attempt(() =>
                {
                    if (!check.GetAwaiter().GetResult()) throw new InvalidDataException(file.Path + " is not the file its manifest lists");
                });
                done += file.Size;
            }
            if (failure is null)
            {
                var install = Task.Run(() =>
                {
                    DeltaAssembly.Finish(staging, files);
                    WebBundleFolder.Install(dataFolder, staging, version);
                });
                while (!install.IsCompleted) yield return null;
                failure = DeltaAssembly.Attempt(() => install.GetAwaiter().GetResult());
            }
        }
        finally
        {
            downloading = false;
            if (File.Exists(manifestPath) && DeltaAssembly.Attempt(() => File.Delete(manifestPath)) is { } left) Debug.LogError("ex:" + left);
            // Takes the download folder along when nothing else is in it.
            WebBundleFolder.RemoveArchive(dataFolder);
        }
        if (failure is null)
        {
            ShowDownloaded(100);
            OradelManager.isUpdateResourceFinish = true;
            yield break;
        }
        Debug.LogError($"update to {version} by its changed files failed ({failure}); downloading the whole archive");
        downloading = true;
        yield return Download(url);
    }

    private static float Percent(long done, long total) => total == 0 ? 99 : MathF.Min(99, MathF.Floor(done * 100f / total));

    private void OnDownloadProgress(float percent)
    {
        // The download layer reports 100 before success and before failure alike: only a saved archive shows it.
        if (percent >= 100) return;
        ShowDownloaded(percent);
    }

    private void ShowDownloaded(float percent)
    {
        m_Slider.Value = percent / 100f;
        m_progress.Content = percent.ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Nothing of a failed download is kept, so the bar goes back to the start that a retry begins from.</summary>
    private void OnDownloadFailed(string _)
    {
        ShowDownloaded(0);
        ShowFailed(reason: "its download failed");
        FailedVersions.Remember(ConfigerInfo.jsFilePath, OradelManager.resourceVer, "its download failed");
    }

    private void OnDownloadFinished()
    {
        ShowDownloaded(100);
        var archive = ArchivePath;
        Debug.Log("resourceName:" + LogMask.Mask(resourceName[^1]));
        Debug.Log("resourceFilePath:" + LogMask.Mask(archive));
        var dataFolder = ConfigerInfo.jsFilePath;
        var version = OradelManager.resourceVer;
        FileStream checkedArchive;
        try
        {
            if (!File.Exists(archive))
                throw new FileNotFoundException("the archive was not saved: " + archive);
            checkedArchive = ArchiveCheck.OpenChecked(archive, OradelManager.resourceSha256, OradelManager.resourceSignature, ShellOptions.Current.PublisherKey);
        }
        catch (Exception e) when (e is InvalidDataException or CryptographicException)
        {
            WebBundleFolder.RemoveArchive(dataFolder);
            if (e is CryptographicException) ShowFailed(RefusedTips, "it is not the bundle the publisher signed");
            else ShowFailed(reason: "the download was damaged");
            FailedVersions.Remember(dataFolder, version, e.Message + "; the archive is deleted");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
            ShowFailed(reason: "it could not be saved on this device");
            return;
        }
        try
        {
            var staging = WebBundleFolder.NewStaging(dataFolder);
            unpack = unpackWorker = UPKFolder.Start(checkedArchive, staging + "/",
                (total, processed) => OnUnpackProgress(total, processed, dataFolder, staging, version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            checkedArchive.Dispose();
            Debug.LogError("ex:" + e.Message);
            ShowFailed(reason: "it could not be saved on this device");
        }
    }

    /// <summary>Runs on the unpack worker: touches no UI, only the progress, the files and the flag.</summary>
    internal void OnUnpackProgress(long total, long processed, string dataFolder, string staging, string version)
    {
        if (processed < total)
        {
            progress = Math.Min((float)processed / total, BelowOne);
            return;
        }
        // The unpacker makes its last call once every entry is written and closed.
        try
        {
            WebBundleFolder.Install(dataFolder, staging, version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError("ex:" + e.Message);
            failedReason = "it could not be installed";
            failed = true;
            return;
        }
        progress = 1f;
        OradelManager.isUpdateResourceFinish = true;
        WebBundleFolder.RemoveArchive(dataFolder);
    }

    protected override void Update()
    {
        // An unpack that ends without its completing call has failed; the unpacker has logged why.
        if (unpack is { IsAlive: false })
        {
            if (progress < 1f)
            {
                failedReason = "it could not be unpacked";
                failed = true;
                FailedVersions.Remember(ConfigerInfo.jsFilePath, OradelManager.resourceVer, "its archive could not be unpacked and installed");
            }
            unpack = null;
        }
        if (failed)
        {
            ShowFailed();
            return;
        }
        var value = progress;
        if (value <= 0f || value > 1f) return;
        m_tips.Content = DecompressTips;
        m_Slider.Value = value;
        m_progress.Content = ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The bar keeps the last real progress: a failed run never shows as complete.</summary>
    private void ShowFailed(string? tips = null, string? reason = null)
    {
        failed = true;
        if (tips is not null) failedTips = tips;
        if (reason is not null) failedReason = reason;
        m_tips.Content = failedTips;
        // The time left comes with the failure, in the same frame: a frame with the failure alone was drawn before.
        CountDownToPages();
    }

    /// <summary>A failure is shown with the time left to retry; then the pages on the device open, the reason on a toast over them.</summary>
    private void CountDownToPages()
    {
        var now = Scene.Clock.RealtimeSinceStartupAsDouble;
        if (double.IsPositiveInfinity(giveWayAt)) giveWayAt = now + FailureShownSeconds;
        var left = giveWayAt - now;
        if (left > 0)
        {
            var reason = failedReason;
            m_note.Content = string.Format(CultureInfo.InvariantCulture, GiveWayNote, char.ToUpperInvariant(reason[0]) + reason[1..], Math.Ceiling(left));
            return;
        }
        Debug.Log("update failed (" + failedReason + "); opening the pages on this device");
        OradelManager.Init?._ShowAndroidToastMessage("The new content was not installed: " + failedReason + ".", longer: true);
        OradelManager.isloadLocalJS = OradelManager.Init?.GetLocalFile() ?? true;
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
    }

    private void OnSure()
    {
        m_Slider.SceneObject.SetActive(true);
        m_tips.Content = UpdateTips;
        startDown();
    }

    private void OnCancel()
    {
        OradelManager.isloadLocalJS = true;
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
    }
}
