/*
 * Carries out what the page asks of the app. OnReceivedMessage checks that the message comes from
 * the app's own pages, finds its row in Actions by exact name and runs the handler inside a catch
 * that logs. Handlers read the "json" argument through BridgeData and signal bad input by
 * throwing; they then push a panel, call a platform or scene service, or answer the page through
 * LoadJavascript. The two image actions return before their download ends, so their callbacks run
 * under Guarded instead of the dispatcher's catch.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>The page's messages: one ordered table of action names, each run by a short method named after it.</summary>
public sealed partial class UIWebViewPanel
{
    public const string GalleryAlbum = "Oradel";
    public const string CalendarLeadTime = "30";

    /// <summary>Action name, its handler, and the label its failures are logged with.</summary>
    private static readonly (string Path, Action<UIWebViewPanel, WebViewMessage> Run, string FailureLabel)[] Actions =
    [
        ("unit", (p, m) => p.Unit(m), "e:"),
        ("openPdf", (p, m) => p.OpenPdf(m), "e:"),
        ("onShare", (p, m) => p.OnShare(m), ""),
        ("clear", (p, _) => p.Clear(), "e:"),
        ("meset", (p, _) => p.OnSetCacheSize(), "e:"),
        ("checkUpdate", (p, _) => p.CheckUpdate(), "e:"),
        ("updateVersion", (p, m) => p.UpdateVersion(m), ""),
        ("onThirdLogout", (p, m) => p.OnThirdLogout(m), ""),
        ("login", (p, m) => p.Login(m), "e:"),
        ("removePush", (_, _) => Debug.Log("removePush"), "e:"),
        ("downloadImage", (p, m) => p.DownloadImage(m), "downloadImage:"),
        ("addCalendar", (p, m) => p.AddCalendar(m), "e:"),
        ("share", (p, m) => p.Share(m), "e:"),
        ("callPhone", (p, m) => p.CallPhone(m), "e:"),
        ("onFinishedPage", (_, _) => { }, "e:"),
        ("thirdLogin", (p, m) => p.ThirdLogin(m), "e:"),
        ("onLogout", (p, _) => p.Push().DeleteAlias(IPushAliases.AgentAlias), "e:"),
    ];

    /// <summary>The names the page may send, in the order they are compared.</summary>
    public static IEnumerable<string> ActionNames => Actions.Select(a => a.Path);

    /// <summary>
    /// Names are compared exactly, case included: "unit" runs the first row, while "Unit" matches
    /// none and ends with only the log line. When the message has no SenderUrl, the current page's
    /// address alone decides.
    /// </summary>
    private void OnReceivedMessage(IWebView webview, WebViewMessage message)
    {
        Debug.Log("msg:" + message.Path);
        // Both the document that sent it and the page around it must be the app's: a local file framed in
        // the app's page shares its origin, and a foreign page may frame the app's page.
        if (!IsOwnPage(currentPageUrl) || (message.SenderUrl is { } sender && !IsOwnPage(sender)))
        {
            // Neither the page's address nor the message is logged: either may carry a token.
            Debug.LogError("msg ignored: the page that sent it is not one of the app's own");
            return;
        }
        foreach (var (path, run, failureLabel) in Actions)
        {
            if (path != message.Path) continue;
            // The catch covers only what the handler does before it returns. Steps done before an
            // exception stay done; nothing is rolled back.
            try { run(this, message); }
            catch (Exception e) { Debug.LogError(failureLabel + e.Message); }
            return;
        }
    }

    /// <summary>
    /// Local pages count only inside the built-in or the downloaded bundle; other pages have passed the web
    /// view's own test, which takes messages only from the start address's origin.
    /// </summary>
    private static bool IsOwnPage(string url)
    {
        // Text that is no absolute address, the empty string included, counts as foreign.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page)) return false;
        if (!page.IsFile) return true;
        // LocalPath is unescaped and GetFullPath resolves ".." segments, so a path such as
        // js/../other/a.html is compared as other/a.html and falls outside the js folder.
        var file = Path.GetFullPath(page.LocalPath);
        return IsInside(file, Path.Combine(Platform.Device.StreamingAssetsPath, "js"))
               || IsInside(file, Path.Combine(Platform.Device.PersistentDataPath, "StreamingAssets"));
    }

    /// <summary>
    /// The separator added after the folder keeps siblings out: with folder /app/js the prefix is
    /// /app/js/, which /app/js2/a.html does not start with. The comparison is ordinal, so case
    /// counts.
    /// </summary>
    private static bool IsInside(string file, string folder) =>
        file.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// Parsing and configuring come before the push, so data that does not parse throws and no
    /// panel opens.
    /// </summary>
    private void Unit(WebViewMessage message)
    {
        var json = JsonLogged(message, "modeview:");
        SetConfigInfo(json);
        UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);
    }

    private void OpenPdf(WebViewMessage message)
    {
        var url = BridgeData.Text(message.Arguments);
        // PushPanel takes no address, so it is left on the controller before the panel opens;
        // without a controller this throws and nothing is pushed.
        Controller.pdfURl = url;
        Debug.Log("openPdf url:" + LogMask.Mask(url));
        UIManager.Instance.PushPanel(UIPanelType.UIShowPDFPanel, false);
    }

    /// <summary>
    /// All five members must be present, since TextOf throws for a missing one before the manager
    /// is called; a null member passes as an empty string. Mind the order of the call: the image
    /// address comes before the link.
    /// </summary>
    private void OnShare(WebViewMessage message)
    {
        var text = BridgeData.Text(message.Arguments);
        Debug.Log(LogMask.Mask(text));
        var json = BridgeData.Parse(text);
        var url = BridgeData.TextOf(json, "url");
        var title = BridgeData.TextOf(json, "title");
        var platform = BridgeData.TextOf(json, "platform");
        var imageUrl = BridgeData.TextOf(json, "imageUrl");
        var content = BridgeData.TextOf(json, "content");
        ShareManager().onShare(platform, title, content, imageUrl, url);
    }

    private void Clear() => m_Webview?.CleanCache();

    private void CheckUpdate() => LoadJavascript(PageCalls.AlertVersions(Platform.Device.AppVersion));

    private void UpdateVersion(WebViewMessage message)
    {
        var url = BridgeData.Text(message.Arguments);
        Debug.Log(LogMask.Mask(url));
        // WebAddress throws for anything but http(s), so the device is then not asked to open it
        // and the dispatcher logs the failure.
        Platform.Device.OpenURL(WebAddress(url));
    }

    private void OnThirdLogout(WebViewMessage message) => ShareManager().thirdLogout(BridgeData.Text(message.Arguments));

    /// <summary>
    /// Registers the device for pushes in one of three ways. With isPlinzoApp only the tenant alias
    /// is set and the config stays untouched. Otherwise the config is set, and then either the page
    /// receives the registration ID or the agent alias is set.
    /// </summary>
    private void Login(WebViewMessage message)
    {
        var json = JsonLogged(message, "login data:");
        if (Controller.isPlinzoApp)
        {
            var tenantId = BridgeData.TextOf(json, "tenantId");
            Debug.Log("tenantid:" + tenantId);
            Push().SetAlias(IPushAliases.TenantAlias, tenantId);
            return;
        }
        // Done before the push client is looked up, so the config is applied even when the scene
        // has no push client.
        SetConfigInfo(json);
        var push = Push();
        // Only the alias branch reads agentId, so the message may lack it when isMurvaneC holds.
        if (Controller.isMurvaneC) LoadJavascript(PageCalls.SetTag(push.RegistrationID));
        else push.SetAlias(IPushAliases.AgentAlias, BridgeData.TextOf(json, "agentId"));
        Debug.Log("regid=" + push.RegistrationID);
    }

    private void DownloadImage(WebViewMessage message)
    {
        var json = BridgeData.Parse(BridgeData.Text(message.Arguments));
        var url = BridgeData.TextOf(json, "url");
        var type = BridgeData.TextOf(json, "type");
        Debug.Log("imagePath:" + LogMask.Mask(url) + " type:" + type);
        // WebAddress runs before the routine starts, so a refused address throws to the
        // dispatcher, not to Guarded. The null stands in the text callback's place: this request
        // wants raw bytes.
        StartRoutine(ServerManager.SendServer(WebAddress(url), null, bytes => Guarded("downloadImage:", () =>
        {
            if (IsErrorReply(bytes))
            {
                // The url and type go back as the page sent them, with false for a failed save.
                LoadJavascript(PageCalls.SaveSuccess(false, url, type));
                return;
            }
            // Saved as PNG whatever arrived, so the file is what its name says; bytes that are no image are not saved.
            if (DecodeImage(bytes) is not { } image)
            {
                Debug.LogError("downloadImage:the reply is not a PNG or JPEG image");
                LoadJavascript(PageCalls.SaveSuccess(false, url, type));
                return;
            }
            // Success is reported only after the gallery answers Granted.
            if (Platform.Gallery.SaveImage(image.EncodeToPng(), GalleryAlbum, GalleryFileName(DateTime.Now)) == GalleryPermission.Granted)
                LoadJavascript(PageCalls.SaveSuccess(true, url, type));
        })));
    }

    /// <summary>The local date and the 12-hour clock time: "2026-12-22 09:41:07.png".</summary>
    public static string GalleryFileName(DateTime now) =>
        now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + now.ToString(" hh:mm:ss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// A missing member throws before any event is added. Start and end times go to the controller
    /// as the page wrote them, without parsing here.
    /// </summary>
    private void AddCalendar(WebViewMessage message)
    {
        var json = JsonLogged(message, "addCalendar data:");
        var calendarDate = BridgeData.TextOf(json, "calendarDate");
        var startTime = BridgeData.TextOf(json, "startTime");
        var endTime = BridgeData.TextOf(json, "endTime");
        var title = BridgeData.TextOf(json, "title");
        var content = BridgeData.TextOf(json, "content");
        Debug.Log($"addCalendar: date {calendarDate} start {startTime} end {endTime} title {title}");
        // The page gets its answer from this callback, with the result the controller hands over.
        Controller.addCalendarEvent(title, content, startTime, endTime, CalendarLeadTime,
            result => LoadJavascript(PageCalls.SureToRemind(result)));
    }

    /// <summary>
    /// Only img is read before the download; title and url are read in the callback, so a missing
    /// one shows up after the image has arrived and is logged by Guarded.
    /// </summary>
    private void Share(WebViewMessage message)
    {
        var json = JsonLogged(message, "share data:");
        var img = BridgeData.TextOf(json, "img");
        Debug.Log("imagePath:" + LogMask.Mask(img));
        StartRoutine(ServerManager.SendServer(WebAddress(img), null, bytes => Guarded("e:", () =>
        {
            if (IsErrorReply(bytes))
            {
                Debug.LogError("results" + Encoding.UTF8.GetString(bytes));
                return;
            }
            // Guarded catches this, so an undecodable image ends in a log line and no share sheet
            // opens.
            var image = DecodeImage(bytes) ?? throw new FormatException("the shared image is not a PNG or JPEG image");
            var title = BridgeData.TextOf(json, "title");
            Platform.ShareSheet.Share(new ShareContent
            {
                Subject = title,
                Title = title,
                Text = title,
                File = new ShareFile("Image.png", image.EncodeToPng()),
                Link = BridgeData.TextOf(json, "url"),
            });
        })));
    }

    private void CallPhone(WebViewMessage message)
    {
        var number = BridgeData.Text(message.Arguments);
        Debug.Log("callPhone:" + number);
        Controller.OnCallPhone(number);
    }

    private void ThirdLogin(WebViewMessage message)
    {
        var platform = BridgeData.Text(message.Arguments);
        Debug.Log(platform);
        ShareManager().login(platform);
    }

    /// <summary>The message's JSON object, logged after a label with any token masked.</summary>
    private static JObject JsonLogged(WebViewMessage message, string label)
    {
        var text = BridgeData.Text(message.Arguments);
        // Parsing comes before logging, so text that is not one JSON object throws without
        // reaching the log line below.
        var json = BridgeData.Parse(text);
        Debug.Log(label + LogMask.Mask(text));
        return json;
    }

    /// <summary>
    /// Looked up at each use, so a missing controller fails only the action that needs it.
    /// </summary>
    private static OradelManager Controller =>
        OradelManager.Init ?? throw new InvalidOperationException("no controller OradelManager.Init in the scene");

    /// <summary>
    /// Searched for in the scene on every call; the exception for a missing manager ends up in the
    /// dispatcher's log.
    /// </summary>
    private IShareSDKMgr ShareManager() =>
        Scene.FindComponent<IShareSDKMgr>() ?? throw new InvalidOperationException("no ShareSDKMgr in the scene");

    private IPushAliases Push() =>
        Scene.FindComponent<IPushAliases>() ?? throw new InvalidOperationException("no push client in the scene");

    /// <summary>Addresses from the page are fetched or opened only when they are http(s) web addresses.</summary>
    private static string WebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? url
            : throw new ArgumentException("only http(s) addresses are fetched or opened");

    /// <summary>
    /// Matches a body of exactly the five bytes "error"; a longer one, such as "error" with a line
    /// break, goes on to DecodeImage. The length test comes first, so large images are not turned
    /// into text.
    /// </summary>
    private static bool IsErrorReply(byte[] bytes) => bytes.Length == 5 && Encoding.ASCII.GetString(bytes) == "error";

    /// <summary>
    /// Gives null for bytes LoadImage rejects, and each caller decides what that means:
    /// DownloadImage reports false to the page, Share throws.
    /// </summary>
    private static Texture2D? DecodeImage(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        return texture.LoadImage(bytes) ? texture : null;
    }

    /// <summary>Download callbacks run after the action has returned, so they keep its failure rule themselves.</summary>
    private static void Guarded(string failureLabel, Action step)
    {
        // Nothing thrown by the step reaches the routine that made the callback. Callers pass the
        // label their action has in the table, so early and late failures read alike in the log.
        try { step(); }
        catch (Exception e) { Debug.LogError(failureLabel + e.Message); }
    }
}
