using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// A test loader: at its first frame in a scene it asks for the model info of one fixed unit and puts that
/// unit's model under the model parent, without any user interface and without a version file.
/// </summary>
public sealed class LoadAssetBundle : Component
{
    /// <summary>The floor plan of the test unit.</summary>
    public const string TestFloorPlanId = "5f0c7a1e9b3d4c2a8e6f1b0d7c9a2e4f";

    public string downURL = "";

    protected override void Start() =>
        StartRoutine(ServerManager.SendServer(ModelInfo.RequestUrl(TestFloorPlanId), OnModelInfo, null));

    private void OnModelInfo(string msg)
    {
        if (ModelInfo.Payload(msg) is not { } datas) return;
        try
        {
            ModelInfo.ReadVersionAndCamera(datas);
            downURL = ModelInfo.PackageUrl(datas);
            Debug.Log("downURL:" + LogMask.Mask(downURL));
            downFile();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("LoadAssetBundle: " + e.Message);
        }
    }

    public void downFile()
    {
        var url = ConfigerInfo.ModelURl + downURL;
        Debug.Log("downFile:" + LogMask.Mask(url));
        if (ModelCache.RemoteProblem(url) is { } problem)
        {
            Debug.LogError("LoadAssetBundle refuses \"" + LogMask.Mask(url) + "\": " + problem);
            return;
        }
        StartRoutine(ServerManager.DownloadModel(url, "", true, p => Debug.Log("progress:" + p), OnLoaded, null));
    }

    /// <summary>The last object made is the one the touch gestures turn and zoom.</summary>
    private static void OnLoaded(List<SceneObject?> templates)
    {
        if (UI3DPanoViewPanel.ModelParent?.Transform is not { } parent) return;
        SceneObject? last = null;
        foreach (var template in templates)
            if (template is not null) last = SceneObject.Instantiate(template, parent);
        if (last is not null && OradelManager.Init?.TouchGesture is { } gestures) gestures.mOperateObject = last.Transform;
    }
}
