using System.Collections;
using Oradel.Engine;

namespace Oradel.Shell;

public static partial class ServerManager
{
    public const string DownloadErrorText = "download error";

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
            (bytes, save) => LoadTemplates(bytes, save, logNames: false, SuccessAction));
    }

    /// <summary>Fetches any file and, when <paramref name="isUpdata"/> is set, saves it into <paramref name="filePath"/> (empty: <see cref="ConfigerInfo.filePath"/>).</summary>
    public static IEnumerator DownloadFile(string url, bool isUpdata, Action<float>? progressAction, Action? SuccessAction,
        Action<string>? faileAction, string filePath)
    {
        var saveFolder = isUpdata ? (filePath.Length == 0 ? ConfigerInfo.filePath : filePath) : null;
        return Download("DownloadFile Url ->", url, saveFolder, folderIsSafe: true, logProgress: false, progressAction, faileAction,
            (_, save) => SaveFile(save, SuccessAction));
    }

    /// <summary>
    /// The steps the download routines share: report progress once per frame, then fail with "download error",
    /// or go on with <paramref name="received"/>, which gets the body and the step that saves it (a no-op
    /// without <paramref name="saveFolder"/>). The saved file's name is the last piece of the URL.
    /// </summary>
    internal static IEnumerator Download(string label, string url, string? saveFolder, bool folderIsSafe, bool logProgress,
        Action<float>? progressAction, Action<string>? faileAction, Func<byte[], Action, IEnumerator> received)
    {
        Debug.Log(label + LogMask.Mask(url));
        var fileName = CacheName.LastPiece(url);
        if (saveFolder != null && !(folderIsSafe && CacheName.IsSafe(fileName)))
        {
            Debug.LogError("refused to save \"" + LogMask.Mask(fileName) + "\" into \"" + saveFolder + "\": not a plain name below " + ConfigerInfo.filePath);
            faileAction?.Invoke(DownloadErrorText);
            yield break;
        }

        var request = WebRequest.Get(url, Scene.Current.Posted);
        try
        {
            while (!request.IsDone)
            {
                ReportProgress(request, progressAction, logProgress);
                yield return null;
            }
            progressAction?.Invoke(100);
            // An error status is a failure too: its body is an error page, not the file asked for.
            if (request.Result != WebRequestResult.Success)
            {
                Debug.Log(LogMask.Mask(request.Error));
                faileAction?.Invoke(DownloadErrorText);
                yield break;
            }
            Debug.Log("download is finish");
            progressAction?.Invoke(100);
            var bytes = request.Bytes;
            Debug.Log("download bytes:" + bytes.Length);
            yield return received(bytes, () =>
            {
                if (saveFolder != null) CreatFile(saveFolder, fileName, bytes);
            });
        }
        finally
        {
            request.Dispose();
            Debug.Log("request dispose....");
        }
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
    /// the bundle go. Bytes that hold no bundle are not saved, so they never replace a good cached copy.
    /// </summary>
    internal static IEnumerator LoadTemplates(byte[] bytes, Action save, bool logNames, Action<List<SceneObject?>>? SuccessAction)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle == null)
        {
            Debug.LogError("download is no loadable bundle (" + bytes.Length + " bytes); not saved");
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
