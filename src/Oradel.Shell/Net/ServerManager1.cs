using System.Collections;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>A variant of the model download that never saves and logs each step of its progress and each asset's name.</summary>
public class ServerManager1
{
    /// <summary>As <see cref="ServerManager.DownloadModel"/>; <paramref name="goodsID"/> and <paramref name="isUpdata"/> have no effect.</summary>
    public IEnumerator DownloadModel(string url, string goodsID, bool isUpdata, Action<float>? progressAction,
        Action<List<SceneObject?>>? SuccessAction, Action<string>? faileAction) =>
        ServerManager.Download("DownloadModel Url ->", url, saveFolder: null, folderIsSafe: true, logProgress: true, progressAction, faileAction,
            (file, save) => ServerManager.LoadTemplates(file, save, logNames: true, SuccessAction, faileAction));
}
