/*
 * Takes one unit's model from panel entry to exit. OnEnter resets the shared model parent and
 * requests the unit's info; the reply goes through ModelInfo.Handle, whose callbacks record the
 * version, place the camera and start downFile. When the download ends, OnLoaded puts instances of
 * the templates under the parent. Failures of either step end in m_status.Fail, and OnExit clears
 * the status and destroys the parent's children.
 */
using System.Globalization;
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The simple model viewer: places the 3D camera as the unit's model info says, loads the unit's bundle
/// through the model cache with a loading indicator and puts the model under the model parent. Its one
/// button, back (and the device's back key), returns to the web view.
/// </summary>
public class UIModelViewPanel : BasePanel
{
    public string m_downURL = "";
    public SceneObject m_loading = null!;
    public SceneObject m_progress = null!;
    public Text m_number = null!;
    /// <summary>
    /// Carries the server's version from the info reply to OnLoaded, which writes it to the cache
    /// after an updating download.
    /// </summary>
    public string serverVersion = "";
    private ViewerStatus m_status = null!;

    protected override void Awake()
    {
        base.Awake();
        m_loading = Element("loading");
        m_progress = Element("progress");
        m_number = Element("number").GetComponent<Text>() ?? throw new InvalidOperationException("the model view panel's \"number\" has no Text");
        (Element("backBtn").GetComponent<Button>() ?? throw new InvalidOperationException("the model view panel's \"backBtn\" has no Button"))
            .OnClick.AddListener(OnBack);
        m_status = GetComponent<ViewerStatus>() ?? throw new InvalidOperationException("the model view panel has no ViewerStatus");
    }

    /// <summary>
    /// Takes the first object of that name, the panel itself included; a missing one throws, so
    /// callers get no null.
    /// </summary>
    private SceneObject Element(string name) =>
        Transform.SelfAndDescendants().FirstOrDefault(t => t.Name == name)?.SceneObject
        ?? throw new InvalidOperationException($"the model view panel's template has no \"{name}\"");

    public override bool OnBackKey()
    {
        OnBack();
        return true;
    }

    private static void OnBack() => UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);

    public override void OnEnter()
    {
        base.OnEnter();
        // Without the parent the method returns before any request, so no waiting arc starts.
        if (UI3DPanoViewPanel.ModelParent is not { } parent)
        {
            Debug.LogError("the model view panel needs the controller's model parent \"3DObjects\"; it shows no model");
            return;
        }
        // OnLoaded hands this same parent to the touch gestures, so a move, turn or zoom from an
        // earlier model would otherwise carry over.
        parent.Transform.LocalPosition = Vector3.Zero;
        parent.Transform.LocalEulerAngles = Vector3.Zero;
        parent.Transform.LocalScale = Vector3.One;
        GetModelInfo(ConfigerInfo.unitID);
    }

    public override void OnExit()
    {
        base.OnExit();
        m_status.Clear();
        // ToList copies the children first, because destroying them may change the collection
        // being walked; a missing parent gives an empty loop.
        foreach (var child in UI3DPanoViewPanel.ModelParent?.Transform.Children.ToList() ?? []) child.SceneObject.Destroy();
    }

    public void GetModelInfo(string? ID)
    {
        var id = ID ?? "";
        StartRoutine(ServerManager.SendServer(ModelInfo.RequestUrl(id), msg => OnModelInfo(msg, id), null));
        m_status.Waiting();
    }

    private void OnModelInfo(string msg, string ID) => ModelInfo.Handle(msg, ID, VersionMatch.Integer,
        (version, camera) =>
        {
            serverVersion = version;
            // This viewer moves the camera itself, not its rig.
            if (UI3DPanoViewPanel.ModelCamera is { } modelCamera) ModelInfo.Place(modelCamera.Transform, modelCamera, camera);
        },
        path => m_downURL = path, downFile, m_status.Fail);

    public void downFile(string url, string id, bool isUpdata)
    {
        Debug.Log("downFile:" + LogMask.Mask(url));
        StartRoutine(ServerManager.DownloadModel(url, id, isUpdata, OnProgress, templates => OnLoaded(templates, id, isUpdata),
            message => m_status.Fail(ViewerStatus.DownloadProblem(message))));
    }

    private void OnProgress(float percent)
    {
        Debug.Log("progress:" + percent);
        // The label is rounded to whole percent, so 42.4 gives "42%"; at 0 the status ignores it
        // and turns the arc.
        m_status.Progress(percent, percent.ToString("0", CultureInfo.InvariantCulture) + "%");
    }

    private void OnLoaded(List<SceneObject?> templates, string id, bool isUpdata)
    {
        // Entries may be null: one usable template hides the loading box, none brings the
        // not-a-model notice.
        m_status.Loaded(templates);
        Debug.Log("model objects:" + templates.Count);
        if (UI3DPanoViewPanel.ModelParent?.Transform is not { } parent) return;
        foreach (var template in templates)
            if (template is not null) SceneObject.Instantiate(template, parent);
        // Written after the instances are made, so an exception while instantiating leaves the
        // recorded version as it was.
        if (isUpdata) ModelCache.WriteVersion(id, serverVersion);
        if (OradelManager.Init?.TouchGesture is { } gestures) gestures.mOperateObject = parent;
    }
}
