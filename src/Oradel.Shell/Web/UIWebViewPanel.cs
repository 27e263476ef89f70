using Newtonsoft.Json.Linq;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The panel that shows the web front end. It chooses the address its web view opens, shows the page
/// once it has loaded, greets it, forwards push notifications, and is the one way the shell calls into
/// the page (<see cref="LoadJavascript"/>). The page's messages are dispatched in the bridge part.
/// </summary>
public sealed partial class UIWebViewPanel : BasePanel
{
    public const float GreetingDelaySeconds = 5f;
    public const float TimingWindowSeconds = 2f;

    private IWebView? m_Webview;
    private SceneObject? m_LoadingCenter;
    private bool isfristSendVersion;
    private string? currentRegId;
    private bool isLoadingFinished;
    // The page that sends messages, as last committed; messages count only from the app's own pages.
    private string currentPageUrl = "";
    private string? landingOrigin;

    public bool IsTiming { get; set; }

    /// <summary>
    /// The real-time clock reading at which the timing window began, not a remaining time: Update
    /// subtracts it from now. Set it together with IsTiming. With 10.0 here the window is still
    /// open at 12.0 and closes on the first Update after that.
    /// </summary>
    public double CountDown { get; set; }

    protected override void Awake()
    {
        base.Awake();
        m_Webview = GetComponent<PanelWebView>()?.View;
        m_LoadingCenter = Transform.SelfAndDescendants().FirstOrDefault(t => t.Name == "loading")?.SceneObject;
        if (m_Webview is null) return;

        if (OradelManager.Init is { } init)
        {
            // Must come before BeginTrialIfDue, which starts a trial only if StartUrl is the
            // downloaded bundle's entry page.
            m_Webview.StartUrl = StartAddress(init);
            Debug.Log("url:" + m_Webview.StartUrl);
            BeginTrialIfDue();
        }
        else
        {
            Debug.LogError("url: none, as there is no controller OradelManager.Init to choose it");
        }
        m_Webview.PageStarted += OnStartPage;
        m_Webview.PageFinished += OnFinishedPage;
        m_Webview.MessageReceived += OnReceivedMessage;
        m_Webview.KeyCodeReceived += OnReceivedKeyCode;
        m_Webview.OrientationChanged += OnOrientationChanged;
        m_Webview.ShouldClose += MWebviewOnOnShouldClose;
    }

    /// <summary>
    /// Without isLoadWebURL the project's address is used and the edition flags are not read.
    /// Otherwise the first flag set wins, so their order matters when several are on, and Server is
    /// the fallback when none is.
    /// </summary>
    private static string StartAddress(OradelManager init)
    {
        if (!init.isLoadWebURL) return init.GetProjectURL();
        if (init.isIdravaApp) return ConfigerInfo.IdravaWebURL;
        if (init.isPlinzoApp) return ConfigerInfo.PlinzoWebURL;
        if (init.isFenwylApp) return ConfigerInfo.FenwylWebURL;
        if (init.isZentikApp) return ConfigerInfo.ZentikWebURL;
        if (init.isCastrel) return ConfigerInfo.CastrelWebURL;
        if (init.isMurvaneC) return ConfigerInfo.Murvane_C_WebURL;
        return ConfigerInfo.Server;
    }

    private bool MWebviewOnOnShouldClose(IWebView webview)
    {
        Debug.Log("OnShouldClose");
        return false;
    }

    protected override void Update()
    {
        CheckTrialDeadline();
        if (IsTiming && Scene.Clock.RealtimeSinceStartupAsDouble - CountDown > TimingWindowSeconds)
        {
            CountDown = 0;
            IsTiming = false;
        }
    }

    /// <summary>A notification opened while the panel was away (the PDF, the viewer) reaches the page as it shows again.</summary>
    public override void OnEnter()
    {
        base.OnEnter();
        onPushNotification();
    }

    private void OnStartPage(IWebView webview, string url)
    {
        currentPageUrl = url;
        // Where the start address landed, should it have redirected, is the app's site too (as for the web view's messages).
        landingOrigin ??= WebOrigin(url);
    }

    private void OnFinishedPage(IWebView webview, int statuscode, string url)
    {
        // A page that fails its trial is not shown; FailTrial asks for the restored pages instead,
        // and their finish event comes back through here with the trial over. Outside a trial the
        // status code is not examined, so the page is shown whatever it is.
        if (TrialPageFinished(statuscode, url)) OnLoadComplete();
    }

    private void OnOrientationChanged(IWebView webview, ScreenOrientation orientation) { }

    private void OnReceivedKeyCode(IWebView webview, int keycode) { }

    private void OnLoadComplete()
    {
        m_LoadingCenter?.SetActive(false);
        Debug.Log("OnLoadComplete");
        if (OradelManager.Init?.AppStatusBar is { } statusBar) statusBar.StartRoutine(statusBar.startup());
        if (m_Webview is null) return;

        m_Webview.Show();
        // Must precede the onPushNotification call below, which sends nothing while this is false.
        isLoadingFinished = true;
        if (!isfristSendVersion)
        {
            isfristSendVersion = true;
            Invoke(send_js_fn, GreetingDelaySeconds);
        }
        if (OradelManager.Init?.isMurvaneC == true) SendRegistrationId();
        onPushNotification();
    }

    private void SendRegistrationId()
    {
        if (Scene.FindComponent<IPushAliases>() is not { } push)
        {
            Debug.Log("setTag: no push client in the scene");
            return;
        }
        var id = push.RegistrationID;
        if (!string.IsNullOrEmpty(currentRegId) && currentRegId == id) return;
        currentRegId = id;
        Debug.Log("setTag regid=" + currentRegId);
        LoadJavascript(PageCalls.SetTag(currentRegId));
    }

    /// <summary>
    /// Evaluates a JavaScript text in the page, only while the top document is one of the app's pages: what the
    /// shell tells its page (a position, a notification, a registration ID) is not for a page it navigated to.
    /// An empty text or a missing web view does nothing.
    /// </summary>
    public void LoadJavascript(string? javascript)
    {
        if (string.IsNullOrEmpty(javascript) || m_Webview is null) return;
        if (!IsAppPage(currentPageUrl))
        {
            // Neither the call nor the page's address is logged: either may carry a token.
            Debug.LogError("page call dropped: the top document is not one of the app's pages");
            return;
        }
        m_Webview.EvaluateJavaScript(javascript);
    }

    /// <summary>A page of the built-in or the downloaded bundle, or of the start address's site (or the one it landed on).</summary>
    private bool IsAppPage(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var page) && page.IsFile) return IsOwnPage(url);
        return WebOrigin(url) is { } origin && (origin == WebOrigin(m_Webview?.StartUrl) || origin == landingOrigin);
    }

    private static string? WebOrigin(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri.GetLeftPart(UriPartial.Authority) : null;

    /// <summary>
    /// Scheduled by OnLoadComplete for the first shown page only. The calls are evaluated one at a
    /// time in array order; the joined text is just for the log.
    /// </summary>
    private void send_js_fn()
    {
        string[] greeting =
        [
            PageCalls.SetIsApp(),
            PageCalls.SetDeviceName(Platform.Device.DeviceModel),
            PageCalls.GetUnitVersion(Platform.Device.AppVersion, EditionCode()),
        ];
        Debug.Log("send_js_fn:" + string.Concat(greeting));
        foreach (var call in greeting) LoadJavascript(call);
    }

    /// <summary>
    /// The edition name sent along with the app version. isCastrel and isMurvaneC are not tested,
    /// so on their own they give "murvane", as a missing controller does.
    /// </summary>
    private static string EditionCode()
    {
        var init = OradelManager.Init;
        if (init is null) return "murvane";
        if (init.isIdravaApp) return "idrava";
        if (init.isZentikApp) return "zentik";
        if (init.isPlinzoApp) return "plinzo";
        if (init.isFenwylApp) return "fenwyl";
        return "murvane";
    }

    /// <summary>Passes the last opened push notification to the page once, after the first page has loaded.</summary>
    public void onPushNotification()
    {
        // One filled field is enough to send: a type with an empty id still goes out. Before the
        // first page has loaded this returns with both fields untouched, and OnLoadComplete calls
        // it again to deliver them.
        if (!isLoadingFinished || (string.IsNullOrEmpty(JPushCtrl.messageType) && string.IsNullOrEmpty(JPushCtrl.businessId))) return;
        LoadJavascript(OradelManager.Init?.isMurvaneC == true
            ? PageCalls.NotificationTo(JPushCtrl.businessId, JPushCtrl.messageType)
            : PageCalls.ControlNotificationFn(JPushCtrl.messageType, JPushCtrl.businessId));
        // Emptying both marks the notification as delivered; otherwise the next page load would
        // send it again.
        JPushCtrl.messageType = "";
        JPushCtrl.businessId = "";
    }

    /// <summary>Copies the user context the page sent into <see cref="ConfigerInfo"/>; a failure keeps what was already written.</summary>
    public void SetConfigInfo(JObject json)
    {
        try
        {
            ConfigerInfo.agentId = BridgeData.TextOf(json, "agentId");
            ConfigerInfo.token = BridgeData.TextOf(json, "token");
            ConfigerInfo.brokeId = BridgeData.TextOf(json, "brokeId");
            // Absent keys differ in effect: unitId and source keep their earlier values, while
            // ivtUrl is emptied.
            if (BridgeData.Has(json, "unitId")) ConfigerInfo.unitID = BridgeData.TextOf(json, "unitId");
            if (BridgeData.Has(json, "source")) ConfigerInfo.source = BridgeData.TextOf(json, "source");
            ConfigerInfo.ivtUrl = BridgeData.Has(json, "ivtUrl") ? BridgeData.TextOf(json, "ivtUrl") : "";
        }
        catch (Exception e)
        {
            Debug.Log("setconfiginfo:" + e.Message);
        }
    }

    public string DecryptBase64(string msg) => BridgeData.DecryptBase64(msg);

    /// <summary>Tells the page the size of the model cache and the engine's bundle caches.</summary>
    public void OnSetCacheSize()
    {
        // Throws rather than skipping, as the model cache can only be measured and the size
        // formatted through the controller.
        var init = OradelManager.Init ?? throw new InvalidOperationException("no controller OradelManager.Init");
        var bytes = init.GetDirectoryLength(ConfigerInfo.filePath) + Caching.SpaceOccupied;
        var humanSize = init.HumanReadableFilesize(bytes);
        Debug.Log("humanSize:" + humanSize);
        LoadJavascript(PageCalls.SetSize(humanSize));
    }

    public void OnClearCache() => m_Webview?.CleanCache();

    public void thirdLoginSuccess(string channelId, string channel, string name, string email, string mobile)
    {
        var result = PageCalls.ThirdLoginResult(channelId, channel, name, email, mobile);
        Debug.Log("thirdLoginCallback =>" + result);
        LoadJavascript(PageCalls.ThirdLoginCallback(result));
    }

    public void thirdLoginFailed(string errorMsg, string code) => LoadJavascript(PageCalls.LoginFailed(errorMsg, code));

    public void onShareCallback(string type) => LoadJavascript(PageCalls.ShareCallback(type));

    /// <summary>Runs the location-to-country look-up and gives the page its code.</summary>
    public void SendGetPosition()
    {
        Debug.Log("GetPosition......start");
        if (Scene.FindComponent<IGetGPSToCountry>() is not { } lookup)
        {
            Debug.Log("e:no location-to-country look-up in the scene");
            return;
        }
        // The answer arrives through the callback while the routine runs, so callers must not
        // expect the page to have its code when this method returns.
        StartRoutine(lookup.GetCountry(code =>
        {
            Debug.Log("GetPosition......end");
            LoadJavascript(PageCalls.GetPosition(code));
        }));
    }

    public void OnBackClick() => LoadJavascript(PageCalls.OnBackClick());
}
