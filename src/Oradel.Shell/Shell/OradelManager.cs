using Newtonsoft.Json.Linq;
using Oradel.Engine;
using Oradel.Shell.Update;

namespace Oradel.Shell;

/// <summary>
/// The central controller: one per process on an object of the first scene, reached through
/// <see cref="Init"/>. Holds the build settings, the 3D viewer's scene references and the
/// process-wide start-up state, and chooses the first panel.
/// </summary>
public sealed partial class OradelManager : Component
{
    public static OradelManager? Init;

    // Build settings, set on the controller in the first scene.
    public bool isTestServer;
    public bool isLoadStreamingAssets;
    public bool isOpenModelViewPanel;
    public bool isLoadWebURL;
    public int currentRescoureVersion;
    public bool isIdravaApp, isZentikApp, isPlinzoApp, isFenwylApp, isCastrel, isMurvaneC;
    public EventSystem? eventSystem;
    public GraphicRaycaster? graphicRaycaster;

    /// <summary>Address of the PDF to show; written by the bridge, read by the PDF panel.</summary>
    public string pdfURl = "";

    private SceneObject? model3DCamera;
    private SceneObject? m_ModelParent;
    private AppStatusBar? appStatusBar;
    private TouchGesture? touchGesture;

    public static string resourceUrl = "";
    public static string resourceVer = "";
    /// <summary>SHA-256 of the archive when the version reply names one; the update checks it before unpacking.</summary>
    public static string resourceSha256 = "";
    /// <summary>The publisher's signature of that SHA-256 when the version reply carries one (Base64, DER).</summary>
    public static string resourceSignature = "";
    /// <summary>The version's signed list of files, its signature and where each file lies by its digest, when the reply names them.</summary>
    public static string resourceManifest = "", resourceManifestSignature = "", resourceFiles = "";
    public static bool isloadLocalJS;
    public static bool isIPAD;
    public static List<string> latlangList = new();

    private static int _isUpdateResourceFinish;

    /// <summary>Raised by the unpack worker, consumed by the main thread's per-frame check.</summary>
    public static bool isUpdateResourceFinish
    {
        get => Volatile.Read(ref _isUpdateResourceFinish) == 1;
        set => Volatile.Write(ref _isUpdateResourceFinish, value ? 1 : 0);
    }

    public SceneObject? Model3DCamera { get => model3DCamera; set => model3DCamera = value; }
    public SceneObject? ModelParent => m_ModelParent;
    public AppStatusBar? AppStatusBar => appStatusBar;
    public TouchGesture? TouchGesture { get => touchGesture; set => touchGesture = value; }

    /// <summary>The permissions start-up asks for, in this order.</summary>
    public static readonly IReadOnlyList<AndroidPermission> StartupPermissions =
    [
        AndroidPermission.ACCESS_COARSE_LOCATION, AndroidPermission.ACCESS_FINE_LOCATION, AndroidPermission.CAMERA,
        AndroidPermission.READ_EXTERNAL_STORAGE, AndroidPermission.WRITE_EXTERNAL_STORAGE, AndroidPermission.CALL_PHONE,
        AndroidPermission.READ_CALENDAR, AndroidPermission.WRITE_CALENDAR,
    ];

    protected override void Awake()
    {
        // An update cut short by a killed process is finished or undone before anything reads the bundle.
        WebBundleFolder.Recover(ConfigerInfo.jsFilePath);
        Init = this;
        // By name: the first scene's objects sit below its template's root, so the path "Player/3DCamera" from a scene root finds nothing.
        model3DCamera = Scene.Find("3DCamera");
        m_ModelParent = Scene.Find("3DObjects");
        appStatusBar = GetComponent<AppStatusBar>();
        touchGesture = GetComponent<TouchGesture>();
        StartRoutine(ServerManager.SendServer(
            "http://" + ConfigerInfo.FileHost + "/upload/korvath/Murvane/murvane_Latitude_longitude.txt", OnExcludedAreas, null));
    }

    private static void OnExcludedAreas(string text)
    {
        var pieces = text.Split('\n');
        Debug.Log("getlatlang:" + pieces.Length);
        foreach (var piece in pieces)
        {
            Debug.Log("getlatlang:" + piece);
            latlangList.Add(piece);
        }
    }

    protected override void Start()
    {
        Platform.Device.SleepTimeout = IDevice.NeverSleep;
        if (AndroidPermissionManager.IsRuntimePermissionDevice())
            AndroidPermissionManager.RequestPermissions(StartupPermissions);

        if (isOpenModelViewPanel)
        {
            UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);
            return;
        }
        if (!HasEditionFlag || !isLoadWebURL)
        {
            if (GetNetworkReachabilityType())
            {
                StartRoutine(ServerManager.SendServer(
                    ConfigerInfo.HomeUrl + ConfigerInfo.QueryAppVersion + "&appName=" + getAppName() + ConfigerInfo.ChannelQuery, OnVersionReply, null));
                LoadEntryPageAhead();
                return;
            }
            isloadLocalJS = GetLocalFile();
        }
        OpenWebView();
    }

    /// <summary>
    /// The entry page the local state names starts loading while the version request is out; the reply's
    /// decision is taken as ever, and only a web view opened on that very page takes it.
    /// </summary>
    private void LoadEntryPageAhead()
    {
        if (isLoadWebURL || Platform.WebViews is not { } webViews) return;
        var builtIn = isLoadStreamingAssets || LocalBundleIsBuiltIn(LoadFileModelVersion(ConfigerInfo.jsFilePath + "/jsVersion.txt"));
        var url = builtIn ? IWebView.StreamingAssetUrl(BuiltInEntryPage) : IWebView.PersistentDataUrl(WebBundleFolder.BundleFolder + "/" + WebBundleFolder.EntryPage);
        if (!File.Exists(new Uri(url).LocalPath)) return;
        webViews.LoadAhead(url, new System.Drawing.Rectangle(0, 0, Platform.Device.ScreenWidth, Platform.Device.ScreenHeight));
    }

    private void OnVersionReply(string msg)
    {
        try { DecideOnVersionReply(msg); }
        // A web view opened meanwhile has taken the page loaded ahead; any other outcome leaves it unseen.
        finally { Platform.WebViews?.DropAhead(); }
    }

    private void DecideOnVersionReply(string msg)
    {
        Debug.Log("msg:" + msg);
        if (msg.Length == 0 || msg == "error")
        {
            OpenLocalBundle();
            return;
        }
        // A reply that names no version must not leave the window blank: it counts as no reply.
        if (VersionReplyProblem(msg, out var datas) is { } problem)
        {
            Debug.LogError("version reply not usable (" + problem + "); opening the local bundle");
            OpenLocalBundle();
            return;
        }
        Debug.Log("datas:" + datas!.ToString(Newtonsoft.Json.Formatting.None));
        if (IsEmpty(datas))
        {
            OpenLocalBundle();
            return;
        }
        if (datas is not JObject fields)
        {
            Debug.LogError("version reply not usable (\"datas\" is not an object); opening the local bundle");
            OpenLocalBundle();
            return;
        }
        resourceUrl = Field(fields, "url");
        resourceVer = Field(fields, "versionNo");
        resourceSha256 = Field(fields, "sha256");
        resourceSignature = Field(fields, "signature");
        (resourceManifest, resourceManifestSignature, resourceFiles) = (Field(fields, "manifest"), Field(fields, "manifestSignature"), Field(fields, "files"));
        Debug.Log("resourceUrl:" + resourceUrl);
        Debug.Log("resourceVer:" + resourceVer);
        Debug.Log("currentRescoureVersion:" + currentRescoureVersion);
        var localVersion = LoadFileModelVersion(ConfigerInfo.jsFilePath + "/jsVersion.txt");
        if (!int.TryParse(resourceVer.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var serverVersion))
        {
            Debug.LogError("version reply not usable (versionNo \"" + resourceVer + "\" is not a whole number); opening the local bundle");
            OpenLocalBundle();
            return;
        }
        if (serverVersion == currentRescoureVersion)
        {
            isloadLocalJS = true;
        }
        else if (FailedVersions.Contains(ConfigerInfo.jsFilePath, resourceVer))
        {
            Debug.Log("resourceVer " + resourceVer + " failed before; not offered again");
            isloadLocalJS = GetLocalFile();
        }
        else if (serverVersion != VersionNumber(localVersion))
        {
            Debug.Log("!= resourceVer = " + resourceVer + " localVersion=" + localVersion);
            if (isIPAD && Scene.Find("Canvas")?.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = 1;
            UIManager.Instance.PushPanel(UIPanelType.UIUpdatePanel, false);
            return;
        }
        else
        {
            Debug.Log("== resourceVer = " + resourceVer + " localVersion=" + localVersion);
        }
        OpenWebView();
    }

    private static string Field(JObject fields, string name) => fields[name] is JValue { Value: not null } value ? (string)value! : "";

    private void OpenLocalBundle()
    {
        isloadLocalJS = GetLocalFile();
        OpenWebView();
    }

    /// <summary>Why the reply is no version answer, or null with its "datas".</summary>
    private static string? VersionReplyProblem(string msg, out JToken? datas)
    {
        datas = null;
        JObject reply;
        try { reply = JObject.Parse(msg); }
        catch (Newtonsoft.Json.JsonException e) { return "not a JSON object: " + e.Message; }
        if (reply["code"] is not JValue { Type: JTokenType.String, Value: "0" }) return "\"code\" is not \"0\"";
        datas = reply["datas"];
        return datas == null ? "no \"datas\"" : null;
    }

    private static bool IsEmpty(JToken datas) => datas switch
    {
        JValue { Type: JTokenType.String } v => ((string?)v)?.Length == 0,
        JObject o => !o.HasValues,
        JArray a => a.Count == 0,
        _ => false,
    };

    protected override void Update()
    {
        if (!isUpdateResourceFinish) return;
        isUpdateResourceFinish = false;
        OpenWebView();
    }

    private void OpenWebView()
    {
        if (!isMurvaneC) isIpad();
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
    }

    private bool HasEditionFlag => isIdravaApp || isZentikApp || isPlinzoApp || isFenwylApp || isCastrel || isMurvaneC;

    public string getAppName() =>
        isIdravaApp ? "idrava" : isZentikApp ? "zentik" : isPlinzoApp ? "plinzo" : isFenwylApp ? "fenwyl"
        : isMurvaneC ? "murvanec" : isCastrel ? "castrel" : "murvane";

    public static bool GetNetworkReachabilityType() =>
        Platform.Device.InternetReachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Whether the web view is to use the built-in bundle rather than the downloaded one.</summary>
    public bool GetLocalFile()
    {
        var text = LoadFileModelVersion(ConfigerInfo.jsFilePath + "/jsVersion.txt");
        Debug.Log("localversion:" + text + "  currentRescoureVersion:" + currentRescoureVersion);
        return LocalBundleIsBuiltIn(text);
    }

    private bool LocalBundleIsBuiltIn(string localVersion) => localVersion == "0" || VersionNumber(localVersion) <= currentRescoureVersion;

    /// <summary>A version file's number; a damaged file counts as none ("0"), so it is offered a fresh bundle.</summary>
    private static int VersionNumber(string text) =>
        int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The tablet check: a screen diagonal of at least 7 inches turns the screen to landscape.</summary>
    public void isIpad()
    {
        var device = Platform.Device;
        Debug.Log("deviceModel:" + device.DeviceModel);
        var diagonal = MathF.Sqrt(device.ScreenWidth * device.ScreenWidth + device.ScreenHeight * device.ScreenHeight) / device.Dpi;
        if (diagonal >= 7.0f)
        {
            Debug.Log("安卓平板");
            device.Orientation = ScreenOrientation.LandscapeLeft;
            isIPAD = true;
        }
        else
        {
            Debug.Log("安卓手机");
        }
    }

    public static string LoadFileModelVersion(string sPath) => VersionFile.Load(sPath);

    public static void CreateModelVersionFile(string path, string info) => VersionFile.Create(path, info);
}
