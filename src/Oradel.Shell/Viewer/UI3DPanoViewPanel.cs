using System.Globalization;
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The unit viewer: shows one unit, or a whole building, as a 3D model under the controller's model parent,
/// with a bottom menu of four views (3D, top view, walk-through, 720° tour) and a close button.
/// </summary>
public class UI3DPanoViewPanel : BasePanel
{
    public const string NoModelTip = "No 3D model";
    public const string NoImageTip = "No Image";
    public const string NoVRTip = "not support VR";
    public const string No720Tip = "No 720";
    public const string DownloadFirstTip = "Please download the model first";
    public const float TipSeconds = 2.0f;
    public const float ResetSeconds = 1.0f;

    public static readonly Color SelectedTextColor = new(27 / 255f, 171 / 255f, 126 / 255f, 1f);
    public static readonly Color NormalTextColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);
    public static readonly Vector2 LandscapeResolution = new(1920, 1080);
    public static readonly Vector2 PortraitResolution = new(720, 1280);

    public string m_downURL = "";
    public SceneObject m_loading = null!;
    public SceneObject m_progress = null!;
    public Text m_number = null!;
    public string serverVersion = "";
    public string m_cameraFov = "";
    public string m_position = "";
    public string m_rotation = "";
    public SceneObject ivtObj = null!;
    public SceneObject JoystickObj = null!;
    public SceneObject? topViewObj;
    /// <summary>True while the top view is selected; the orbit camera then ignores one-finger and mouse rotation.</summary>
    public static bool is2DImage;
    public SceneObject Btn_3D = null!, Btn_img = null!, Btn_VR = null!, Btn_IVT = null!;
    public List<SceneObject> btnImageList = new();
    public Text m_tips = null!;
    public bool isSupportVR;
    public bool isBuilding;
    public CanvasScaler? m_CanvasScaler;
    public SceneObject UnitImageObj = null!;
    public SceneObject? skyBoxObj;
    public List<string> btnList = new();

    /// <summary>True while the walk-through is active (the flight to the start room has ended).</summary>
    public static bool isEnterVR { get => ModelEvent.isEnterVR; set => ModelEvent.isEnterVR = value; }

    private IWebView? m_ivtView;
    private ViewerStatus m_status = null!;

    private static readonly string[] ClickablePaths =
    [
        "MenuPanel/3D/3DBtn", "MenuPanel/cancel/cancelBtn", "MenuPanel/2D/imgBtn", "MenuPanel/VR/VRBtn", "MenuPanel/IVT/IVTBtn", "UnitImage",
    ];

    /// <summary>The model parent under which the package's objects are placed; null in a scene without one.</summary>
    public static SceneObject? ModelParent => OradelManager.Init?.ModelParent;

    public static Camera? ModelCamera => OradelManager.Init?.Model3DCamera?.GetComponent<Camera>();

    /// <summary>The camera rig: the 3D camera's parent, which the model info places and the tweens move.</summary>
    public static Transform? CameraRig => ModelCamera?.Transform.Parent;

    protected override void Awake()
    {
        base.Awake();
        foreach (var path in ClickablePaths)
        {
            btnList.Add(path);
            var button = Element(path);
            (button.GetComponent<Button>() ?? throw Missing("Button", path)).OnClick.AddListener(() => OnClickBtn(button));
        }
        m_loading = Element("loading");
        m_progress = Element("loading/progress");
        m_number = Element("loading/number").GetComponent<Text>() ?? throw Missing("Text", "loading/number");
        UnitImageObj = Element("UnitImage");
        JoystickObj = Element("Joystick");
        ivtObj = Element("Webpane-IVT");
        m_ivtView = ivtObj.GetComponent<PanelWebView>()?.View;
        m_tips = Element("tips").GetComponent<Text>() ?? throw Missing("Text", "tips");
        Btn_3D = Element("MenuPanel/3D/3DBtn");
        Btn_img = Element("MenuPanel/2D/imgBtn");
        Btn_VR = Element("MenuPanel/VR/VRBtn");
        Btn_IVT = Element("MenuPanel/IVT/IVTBtn");
        btnImageList = [Btn_3D, Btn_img, Btn_VR, Btn_IVT];
        m_CanvasScaler = Scene.FindComponents<CanvasScaler>(includeInactive: true).FirstOrDefault();
        m_status = GetComponent<ViewerStatus>() ?? throw Missing("ViewerStatus", "");
        SceneObject.AddComponent<ViewerTools>();
    }

    private SceneObject Element(string path) => Transform.Find(path)?.SceneObject ?? throw Missing("object", path);

    private static InvalidOperationException Missing(string what, string path) =>
        new($"the unit viewer's template has no {what} at \"{path}\"");

    protected override void Update()
    {
        if (m_CanvasScaler is { } scaler)
        {
            var orientation = Platform.Device.Orientation;
            if (orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight) scaler.ReferenceResolution = LandscapeResolution;
            else if (orientation == ScreenOrientation.Portrait) scaler.ReferenceResolution = PortraitResolution;
        }
    }

    public override void OnEnter()
    {
        base.OnEnter();
        var device = Platform.Device;
        device.Orientation = ScreenOrientation.AutoRotation;
        device.AutorotateToLandscapeLeft = true;
        device.AutorotateToLandscapeRight = true;
        device.AutorotateToPortrait = true;
        device.AutorotateToPortraitUpsideDown = false;
        ShowImageBtn_VRBtn(false);
        if (ModelParent is { } parent)
        {
            parent.Transform.LocalPosition = Vector3.Zero;
            parent.Transform.LocalRotation = Quaternion.Identity;
            parent.Transform.LocalScale = Vector3.One;
        }
        if (ModelParent is null || CameraRig is null)
            Debug.LogError("the unit viewer needs the controller's model parent \"3DObjects\" and camera rig \"Player/3DCamera\"; it shows no model");
        switchBtnImage("3DBtn");
        GetModelInfo(ConfigerInfo.unitID);
    }

    /// <summary>The close button's way out, once no tool of the viewer is open. While the tour shows, its page hears the key first and asks to close.</summary>
    public override bool OnBackKey()
    {
        if (GetComponent<ViewerTools>()?.CloseTool() == true) return true;
        OnBack();
        return true;
    }

    public override void OnExit()
    {
        base.OnExit();
        m_status.Clear();
        StopFlights();
        var parent = ModelParent;
        foreach (var child in parent?.Transform.Children.ToList() ?? []) child.SceneObject.Destroy();
        // Every load adds a picker; all are switched off, so the next visit's load leaves exactly one on.
        foreach (var picker in parent?.GetComponents<ModelEvent>() ?? []) picker.Enabled = false;
        isSupportVR = false;
        isBuilding = false;
        m_tips.SceneObject.SetActive(false);
        ShowImageBtn_VRBtn(false);
        if (ivtObj.ActiveSelf) SetIVT(false);
        parent?.SetActive(true);
        if (UnitImageObj.ActiveSelf) UnitImageObj.SetActive(false);
        // A tablet's pages stand in landscape, as the start's tablet check fixed them; a phone's in portrait.
        Platform.Device.Orientation = OradelManager.isIPAD ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    /// <summary>Asks for the model info of unit <paramref name="ID"/>; the reply places the camera rig and starts the download.</summary>
    public void GetModelInfo(string? ID)
    {
        if (ModelParent is null || CameraRig is null) return;
        var id = ID ?? "";
        StartRoutine(ServerManager.SendServer(ModelInfo.RequestUrl(id), msg => OnModelInfo(msg, id), null));
        m_status.Waiting();
    }

    /// <summary>The model-info reply, in the order its parts are applied; a failure keeps what was applied before it.</summary>
    internal void OnModelInfo(string msg, string ID) => ModelInfo.Handle(msg, ID, VersionMatch.TrimmedText,
        (version, camera) =>
        {
            (serverVersion, m_cameraFov, m_position, m_rotation) = (version, camera.Field, camera.Position, camera.Rotation);
            ModelInfo.Place(CameraRig!, ModelCamera!, camera);
        },
        path => m_downURL = path, downFile, m_status.Fail,
        reply =>
        {
            if (GetComponent<ViewerTools>() is { } tools) tools.Rooms = RoomFields.Read(reply);
        });

    /// <summary>Loads the model package from <paramref name="url"/> and places its objects under the model parent.</summary>
    public void downFile(string url, string id, bool isUpdata)
    {
        Debug.Log("downFile:" + LogMask.Mask(url));
        StartRoutine(ServerManager.DownloadModel(url, id, isUpdata, OnDownloadProgress, templates => OnModelLoaded(templates, id, isUpdata), OnDownloadFailed));
    }

    // Said, not only logged: a loading overlay left standing at its last percentage tells the user nothing.
    private void OnDownloadFailed(string message) => m_status.Fail(ViewerStatus.DownloadProblem(message));

    private void OnDownloadProgress(float percent) => m_status.Progress(percent, percent.ToString(CultureInfo.InvariantCulture) + "%");

    private void OnModelLoaded(List<SceneObject?> templates, string id, bool isUpdata)
    {
        m_status.Loaded(templates);
        Debug.Log("model objects:" + templates.Count);
        if (ModelParent?.Transform is not { } parent) return;
        parent.SceneObject.AddComponent<ModelEvent>();
        if (CameraRig is { } rig && rig.SceneObject.GetComponent<CameraRotate>() is null)
        {
            rig.SceneObject.AddComponent<CameraRotate>().target = parent;
            rig.SceneObject.AddComponent<WalkThrough>().model = parent;
        }
        foreach (var template in templates)
        {
            if (template is null) continue;
            var model = SceneObject.Instantiate(template);
            model.Name = model.Name.Replace("(Clone)", "");
            model.Transform.SetParent(parent, worldPositionStays: true);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            switch (model.Name)
            {
                case "topview":
                    model.SetActive(false);
                    topViewObj = model;
                    break;
                case "chumo":
                    isSupportVR = true;
                    break;
                case "start":
                    isSupportVR = true;
                    isBuilding = true;
                    ShowImageBtn_VRBtn(true);
                    break;
                case "yz":
                    if (model.Transform.Find("sky") is { } sky) skyBoxObj = sky.SceneObject;
                    break;
            }
        }
        if (topViewObj is not null && isSupportVR) ShowImageBtn_VRBtn(true);
        if (isUpdata) ModelCache.WriteVersion(id, serverVersion);
    }

    /// <summary>Highlights the view button named <paramref name="clickBtnName"/> and resets the others.</summary>
    public void switchBtnImage(string clickBtnName)
    {
        foreach (var button in btnImageList)
        {
            var selected = button.Name == clickBtnName;
            var group = button.Transform.Parent?.Name.ToLowerInvariant() ?? "";
            if (button.GetComponent<Image>() is { } image)
                image.Sprite = ResourceStore.Current.LoadSprite("modelView/btn-" + group + (selected ? "-selected" : ""));
            if (button.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label)
                label.Color = selected ? SelectedTextColor : NormalTextColor;
        }
    }

    /// <summary>Shows <paramref name="content"/> for two seconds of game time; each call runs its own timer.</summary>
    public void ShowTips(string content)
    {
        m_tips.Content = content;
        m_tips.SceneObject.SetActive(true);
        Invoke(() => m_tips.SceneObject.SetActive(false), TipSeconds);
    }

    public void OnClickBtn(SceneObject btnObj)
    {
        if (btnObj.Name == "cancelBtn") OnBack();
        else if (ViewerViews.Of(btnObj.Name) is { } view) Show(view);
    }

    /// <summary>Shows a view as its row of the table says, or its tip when the unit does not offer it.</summary>
    public void Show(ViewerView view)
    {
        if (!view.Offered(this))
        {
            ShowTips(view.Tip);
            return;
        }
        // A flight still under way belongs to the view being left: its landing must not start a walk-through.
        StopFlights();
        switchBtnImage(view.Button);
        is2DImage = view.Is2DImage;
        if (view.IsEnterVR is { } enterVR) isEnterVR = enterVR;
        if (view.Joystick is { } joystick) ShowVRJoystick(joystick);
        if (view.TopView is { } topView) topViewObj?.SetActive(topView);
        if (view.Model is { } model) Set3DModel(model);
        SetIVT(view.Tour);
        view.Then?.Invoke(this);
    }

    private void StopFlights()
    {
        foreach (var picker in ModelParent?.GetComponents<ModelEvent>() ?? []) picker.StopFlight();
    }

    /// <summary>Leaves the viewer for the web view panel.</summary>
    public void OnBack()
    {
        isEnterVR = false;
        is2DImage = false;
        ShowVRJoystick(false);
        topViewObj = null;
        isBuilding = false;
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
    }

    /// <summary>Shows the model, asking for it when none is loaded yet, or hides it.</summary>
    public void Set3DModel(bool isShow)
    {
        if (ModelParent is not { } parent) return;
        if (isShow && parent.ActiveSelf)
        {
            if (parent.Transform.ChildCount == 0) GetModelInfo(ConfigerInfo.unitID);
            return;
        }
        parent.SetActive(isShow);
    }

    /// <summary>Returns the camera to the model info's placement over one second.</summary>
    public void resetModel()
    {
        if (ModelParent?.Transform is not { ChildCount: > 0 } parent || ModelCamera is not { } camera || CameraRig is not { } rig) return;
        try
        {
            camera.Transform.LocalRotation = Quaternion.Identity;
            Scene.Tweens.Move(rig, ModelInfo.Vector(m_position, "m3d_position"), ResetSeconds);
            Scene.Tweens.Rotate(rig, ModelInfo.Vector(m_rotation, "m3d_rotation"), ResetSeconds);
            rig.LocalScale = Vector3.One;
            parent.LocalRotation = Quaternion.Identity;
            Scene.Tweens.FieldOfView(camera, ModelInfo.FieldOfView(m_cameraFov), ResetSeconds);
        }
        catch (FormatException e)
        {
            Debug.Log("e:" + e.Message);
        }
    }

    /// <summary>Looks straight down on the top-view object, at once.</summary>
    public void setModelTopView()
    {
        topViewObj?.SetActive(true);
        if (ModelCamera is not { } camera || CameraRig is not { } rig || ModelParent is not { } parent) return;
        camera.Transform.LocalRotation = Quaternion.Identity;
        rig.LocalPosition = new Vector3(0, 10, 0);
        rig.LocalEulerAngles = new Vector3(90, ViewerTools.PlanYaw(m_rotation), 0);
        camera.FieldOfView = 120;
        parent.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
    }

    /// <summary>Starts the walk-through: the camera flies to the start room, then the joystick shows.</summary>
    public void SetVR()
    {
        if (ModelParent is not { } parent) return;
        if (!parent.ActiveSelf || parent.Transform.ChildCount > 0)
        {
            parent.SetActive(true);
        }
        else
        {
            Debug.Log("SetVR: no model yet");
            ShowTips(DownloadFirstTip);
        }
        if (Scene.FindComponent<ModelEvent>() is { } picker && WalkStart() is { } start) picker.MoveCamera(start);
    }

    /// <summary>The object the walk-through starts at: the building's "start", else the unit's "chumo/canting".</summary>
    public SceneObject? WalkStart() => ModelParent?.Transform.Find(isBuilding ? "start" : "chumo/canting")?.SceneObject;

    /// <summary>Shows or hides the joystick and the sky of the walk-through.</summary>
    public void ShowVRJoystick(bool isShow)
    {
        if (isShow) switchBtnImage("VRBtn");
        skyBoxObj?.SetActive(isShow);
        JoystickObj.SetActive(isShow);
    }

    public void ShowImageBtn_VRBtn(bool isShow)
    {
        Btn_img.SetActive(isShow);
        Btn_VR.SetActive(isShow);
    }

    /// <summary>Shows the tour page above the menu, or hides it.</summary>
    public void SetIVT(bool isShow)
    {
        var url = ConfigerInfo.ivtUrl ?? "";
        // The address comes from the page: only web pages are loaded into the tour view.
        if (isShow && !IsWebAddress(url))
        {
            Debug.LogError("tour refused: \"" + LogMask.Mask(url) + "\" is no http(s) address");
            isShow = false;
        }
        // Hidden before its object goes, so that the object coming back does not bring back an old page.
        if (!isShow) m_ivtView?.Hide();
        ivtObj.SetActive(isShow);
        if (!isShow || m_ivtView is not { } view) return;
        view.Frame = ivtObj.GetComponent<PanelWebView>()!.ScreenFrame();
        view.Show();
        view.Load(url);
        // Attached once however often the tour is shown, so a close request leaves the viewer once.
        view.ShouldClose -= MWebviewOnOnShouldClose;
        view.ShouldClose += MWebviewOnOnShouldClose;
    }

    /// <summary>The tour is offered when the page gave a web address; any other address is no tour either (logged, not loaded).</summary>
    public bool IsTourOffered()
    {
        var url = ConfigerInfo.ivtUrl ?? "";
        if (IsWebAddress(url)) return true;
        if (url.Length > 0) Debug.LogError("tour refused: \"" + LogMask.Mask(url) + "\" is no http(s) address");
        return false;
    }

    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public bool MWebviewOnOnShouldClose(IWebView webview)
    {
        Debug.Log("OnShouldClose");
        OnBack();
        return false;
    }
}
