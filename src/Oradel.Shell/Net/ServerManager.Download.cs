using System.Collections;
using Oradel.Engine;

namespace Oradel.Shell;

public static partial class ServerManager
{
    public const string DownloadErrorText = "download error";
    /// <summary>Handed to a model download's failure callback when its bytes hold no bundle.</summary>
    public const string BundleErrorText = "bundle error";

    /// <summary>
    /// Fetches a model bundle (from the file host, or a "file://" URL of the cached copy), saves it under
    /// filePath/<paramref name="goodsID"/> when <paramref name="isUpdata"/> is set, and hands over its templates.
    /// </summary>
    public static IEnumerator DownloadModel(string url, string goodsID, bool isUpdata, Action<float>? progressAction,
        Action<List<SceneObject?>>? SuccessAction, Action<string>? faileAction)
    {
        var saveFolder = isUpdata ? ConfigerInfo.filePath + "/" + goodsID : null;
        // An empty id saves into filePath itself, as the model view panel's test loader does.
        var folderIsSafe = goodsID.Length == 0 || CacheName.IsSafe(goodsID);
        return Download("DownloadModel Url ->", url, saveFolder, folderIsSafe, logProgress: false, progressAction, faileAction,
            (file, save) => LoadTemplates(file, save, logNames: false, SuccessAction, faileAction));
    }

    /// <summary>Fetches any file and, when <paramref name="isUpdata"/> is set, saves it into <paramref name="filePath"/> (empty: <see cref="ConfigerInfo.filePath"/>).</summary>
    public static IEnumerator DownloadFile(string url, bool isUpdata, Action<float>? progressAction, Action? SuccessAction,
        Action<string>? faileAction, string filePath)
    {
        var saveFolder = isUpdata ? (filePath.Length == 0 ? ConfigerInfo.filePath : filePath) : null;
        return Download("DownloadFile Url ->", url, saveFolder, folderIsSafe: true, logProgress: false, progressAction, faileAction,
            (_, save) => SaveFile(save, SuccessAction));
    }

    /// <summary>Fetches a file and saves it as <paramref name="targetFile"/>, a path the caller makes, whatever the address ends in.</summary>
    internal static IEnumerator DownloadFileTo(string url, string targetFile, Action<float>? progressAction, Action? SuccessAction,
        Action<string>? faileAction) =>
        Fetch("DownloadFile Url ->", url, Path.GetDirectoryName(targetFile)!, Path.GetFileName(targetFile), logProgress: false,
            progressAction, faileAction, (_, save) => SaveFile(save, SuccessAction));

    /// <summary>
    /// The steps the download routines share: report progress once per frame, then fail with "download error",
    /// or go on with <paramref name="received"/>, which gets the downloaded file and the step that saves it (a
    /// no-op without <paramref name="saveFolder"/>). The saved file's name is the last piece of the URL.
    /// </summary>
    internal static IEnumerator Download(string label, string url, string? saveFolder, bool folderIsSafe, bool logProgress,
        Action<float>? progressAction, Action<string>? faileAction, Func<string, Action, IEnumerator> received)
    {
        var fileName = CacheName.LastPiece(url);
        if (saveFolder != null && !(folderIsSafe && CacheName.IsSafe(fileName)))
        {
            Debug.Log(label + LogMask.Mask(url));
            Debug.LogError("refused to save \"" + LogMask.Mask(fileName) + "\" into \"" + saveFolder + "\": not a plain name below " + ConfigerInfo.filePath);
            faileAction?.Invoke(DownloadErrorText);
            yield break;
        }
        yield return Fetch(label, url, saveFolder, fileName, logProgress, progressAction, faileAction, received);
    }

    /// <summary>
    /// The body streams to a part file beside its place (or in the temp folder when it is not kept), so it is never
    /// held in memory and a half-written file never stands under the real name; saving renames it into place.
    /// A local file that is not kept is read where it lies instead: it needs no copy into a part file, and its outcome
    /// waits for no frame, as the load that follows reads it on this thread anyway.
    /// </summary>
    private static IEnumerator Fetch(string label, string url, string? saveFolder, string fileName, bool logProgress,
        Action<float>? progressAction, Action<string>? faileAction, Func<string, Action, IEnumerator> received)
    {
        Debug.Log(label + LogMask.Mask(url));
        if (saveFolder == null && WebRequest.LocalPath(url) is { } local)
        {
            try
            {
                yield return Received(WebRequest.LocalDownloadProblem(local), local, () => { }, progressAction, faileAction, received);
            }
            finally
            {
                Debug.Log("request dispose....");
            }
            yield break;
        }
        string part;
        try
        {
            if (saveFolder != null) Directory.CreateDirectory(saveFolder);
            part = PartFile(saveFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
            faileAction?.Invoke(DownloadErrorText);
            yield break;
        }
        var request = WebRequest.Download(url, part, Scene.Current.Posted);
        try
        {
            var eachFrame = new EachFrameUntil(request);
            while (!request.IsDone)
            {
                ReportProgress(request, progressAction, logProgress);
                yield return eachFrame;
            }
            // An error status is a failure too: its body is an error page, not the file asked for.
            yield return Received(request.Result == WebRequestResult.Success ? null : request.Error, part, () =>
            {
                if (saveFolder != null) MoveIntoPlace(part, saveFolder, fileName);
            }, progressAction, faileAction, received);
        }
        finally
        {
            request.Dispose();
            DeleteQuietly(part);
            Debug.Log("request dispose....");
        }
    }

    /// <summary>The steps after the transfer: 100, then the failure, or the file handed on with its save step.</summary>
    private static IEnumerator Received(string? error, string file, Action save, Action<float>? progressAction,
        Action<string>? faileAction, Func<string, Action, IEnumerator> received)
    {
        progressAction?.Invoke(100);
        if (error != null)
        {
            Debug.Log(LogMask.Mask(error));
            faileAction?.Invoke(DownloadErrorText);
            yield break;
        }
        Debug.Log("download is finish");
        progressAction?.Invoke(100);
        Debug.Log("download bytes:" + new FileInfo(file).Length);
        yield return received(file, save);
    }

    private static int parts;

    /// <summary>Part files start with a dot so that nothing that lists a folder's files by name takes them for the file.</summary>
    internal const string PartPrefix = ".download-";

    private static string PartFile(string? folder) =>
        Path.Combine(folder ?? Path.GetTempPath(), PartPrefix + Environment.ProcessId + "-" + Interlocked.Increment(ref parts) + ".part");

    /// <summary>As <see cref="CreatFile"/>, by a rename of the downloaded file; a failure is only logged.</summary>
    private static void MoveIntoPlace(string part, string saveFolder, string name)
    {
        var target = saveFolder + "/" + name;
        try
        {
            Debug.Log("filename:" + target);
            File.Move(part, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("ex:" + e.Message);
        }
    }

    private static void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("ex:" + e.Message); }
    }

    private static void ReportProgress(WebRequest request, Action<float>? progressAction, bool logEachStep)
    {
        try
        {
            // The body may be complete a frame before the request is done; 100 is kept for when it is.
            var percent = MathF.Min(MathF.Floor(request.Progress * 100), 99);
            if (logEachStep) Debug.Log("progress:" + percent);
            progressAction?.Invoke(percent);
        }
        catch (Exception e)
        {
            Debug.Log("ex:" + e.Message);
        }
    }

    /// <summary>
    /// Loads the bundle, saves it, hands over one template (or null) per asset, by the asset's name, and lets
    /// the bundle go. Bytes that hold no bundle are not saved, so they never replace a good cached copy, and
    /// fail with <see cref="BundleErrorText"/>.
    /// </summary>
    internal static IEnumerator LoadTemplates(string file, Action save, bool logNames, Action<List<SceneObject?>>? SuccessAction,
        Action<string>? faileAction)
    {
        // Bounded by the download limit, which the file has passed.
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cached file read in place can still fail here, after its check.
            Debug.Log("ex:" + e.Message);
            faileAction?.Invoke(DownloadErrorText);
            yield break;
        }
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle == null)
        {
            Debug.LogError("download is no loadable bundle (" + bytes.Length + " bytes); not saved");
            // Said, so that no viewer keeps waiting for a model that will not come.
            faileAction?.Invoke(BundleErrorText);
            yield break;
        }
        try
        {
            save();
            var assets = bundle.LoadAllAssets();
            Debug.Log("download is finish Count:" + assets.Count);
            var templates = new List<SceneObject?>(assets.Count);
            foreach (var asset in assets)
            {
                if (logNames) Debug.Log(asset.Name);
                var template = bundle.LoadAsset(asset.Name);
                if (template is not null) PrefabLightmapData.AttachTo(template);
                templates.Add(template);
            }
            SuccessAction?.Invoke(templates);
        }
        finally
        {
            bundle.Unload(false);
        }
        yield return ReleaseUnusedAssetsSoon();
    }

    private static IEnumerator SaveFile(Action save, Action? SuccessAction)
    {
        Debug.Log(ConfigerInfo.filePath);
        save();
        SuccessAction?.Invoke();
        yield return ReleaseUnusedAssetsSoon();
    }

    private static IEnumerator ReleaseUnusedAssetsSoon()
    {
        yield return new WaitSeconds(0.01f);
        AssetBundle.ReleaseUnusedAssets();
    }
}
