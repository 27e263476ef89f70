/*
 * Sends the page's bridge messages to the web view panel and checks what each action does. Shell
 * opens a WebShell on the built-in page; a test then sends a message through the recording view
 * and looks at the scripts evaluated in the page, the log, the open panel, ConfigerInfo and the
 * recording device, gallery, calendar and share sheet. Actions that download finish in later
 * frames, so those tests run the shell until an answer or a log line appears. The last tests check
 * which pages and frames messages are accepted from.
 */
using Oradel.DevServer.DemoFiles;
using Oradel.DevServer.Files;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Web;

/// <summary>
/// One collection keeps these tests from running in parallel, since they read and write the static
/// ConfigerInfo and UIManager.Instance.
/// </summary>
[Collection("Shell statics")]
public sealed class BridgeActionTests : IDisposable
{
    /// <summary>
    /// The full user context as the page sends it; the distinctive token value lets a test search
    /// the log for it.
    /// </summary>
    private const string UserContext = """{"agentId":"a1","token":"secret-token","brokeId":"b1","unitId":"u1","source":"app"}""";
    /// <summary>
    /// Null until Shell is called; tests of static members never open one, so Dispose has to allow
    /// for that.
    /// </summary>
    private WebShell? _shell;

    public void Dispose() => _shell?.Dispose();

    /// <summary>
    /// Opens the shell a test works on and keeps it for Dispose, so it is meant to be called once
    /// per test. The optional callback sets edition flags on the manager and is handed over before
    /// the page opens.
    /// </summary>
    private WebShell Shell(Action<OradelManager>? configure = null)
    {
        _shell = new WebShell(configure);
        _shell.OpenOnBuiltInPage();
        return _shell;
    }

    private static string Message(string action, string? data = null) => WebShell.Message(action, data);

    /// <summary>
    /// Usable only after Shell, because the file host belongs to the shell's own back end.
    /// </summary>
    private string ImageUrl => _shell!.BackEnd.FileHost + DemoMedia.ImagePath(DemoMedia.UnitIds[0]);

    /// <summary>
    /// Turns the first open panel's class name into the enum value, so a panel class must be named
    /// exactly like its UIPanelType member; any other name makes Enum.Parse throw. No open panel
    /// gives null.
    /// </summary>
    private UIPanelType? TopPanel =>
        UIManager.Instance.OpenPanels.FirstOrDefault() is { } top ? Enum.Parse<UIPanelType>(top.GetType().Name) : null;

    /// <summary>
    /// Stands in for the share component in the scene and records each call as one line, so that
    /// tests can compare order and arguments together.
    /// </summary>
    public sealed class TestShareManager : Component, IShareSDKMgr
    {
        public List<string> Calls { get; } = new();
        public void onShare(string platform, string title, string text, string imageUrl, string url) => Calls.Add($"share {platform}|{title}|{text}|{imageUrl}|{url}");
        public void login(string platform) => Calls.Add("login " + platform);
        public void thirdLogout(string platform) => Calls.Add("logout " + platform);
    }

    [Fact]
    public void The_action_names_are_compared_in_their_fixed_order()
    {
        // The array comparison depends on order as well as content, so adding, removing or moving
        // an action needs a matching change here.
        Assert.Equal(new[]
        {
            "unit", "openPdf", "onShare", "clear", "meset", "checkUpdate", "updateVersion", "onThirdLogout", "login",
            "removePush", "downloadImage", "addCalendar", "share", "callPhone", "onFinishedPage", "thirdLogin", "onLogout",
        }, UIWebViewPanel.ActionNames);
    }

    /// <summary>
    /// A trailing slash is ignored and percent escapes are decoded first (%63 is the letter c), but
    /// the name itself is compared with regard to case.
    /// </summary>
    [Theory]
    [InlineData("oradel://checkUpdate", true)]
    [InlineData("oradel://checkUpdate/", true)]
    [InlineData("oradel://%63heckUpdate", true)]
    [InlineData("oradel://CheckUpdate", false)]
    [InlineData("oradel://checkupdate", false)]
    [InlineData("oradel://noSuchAction", false)]
    public void A_path_runs_the_action_of_exactly_its_name(string url, bool runs)
    {
        var shell = Shell();

        shell.View.Send(url);

        // checkUpdate serves as the probe because it answers the page at once; a name that matches
        // no action leaves the list of scripts empty.
        Assert.Equal(runs ? new[] { "window.Meset.alertVersions('2.3.4');" } : [], shell.View.Evaluated);
        // Each message is an action, logged at info: a normal action never looks like a failure.
        Assert.Contains("msg:" + MessageUrl.Parse(url).Path, shell.Log);
        Assert.DoesNotContain(shell.Errors, e => e.StartsWith("msg:", StringComparison.Ordinal));
    }

    [Fact]
    public void Unit_copies_the_user_context_and_opens_the_unit_viewer()
    {
        var shell = Shell();

        shell.View.Send(Message("unit", UserContext));

        Assert.Equal(UIPanelType.UI3DPanoViewPanel, TopPanel);
        // The viewer takes the web panel's place; it is not stacked on top of it.
        Assert.Single(UIManager.Instance.OpenPanels);
        Assert.Equal(("a1", "secret-token", "b1", "u1", "app", ""),
            (ConfigerInfo.agentId, ConfigerInfo.token, ConfigerInfo.brokeId, ConfigerInfo.unitID, ConfigerInfo.source, ConfigerInfo.ivtUrl));
        // The user context is logged with the agent in it but with the token kept out; a change to
        // this log line must preserve that.
        Assert.Contains(shell.Log, l => l.StartsWith("modeview:") && l.Contains("a1"));
        Assert.DoesNotContain(shell.Log, l => l.Contains("secret-token"));
    }

    [Fact]
    public void Unit_without_a_token_still_opens_the_viewer_with_only_the_agent_updated()
    {
        var shell = Shell();
        (ConfigerInfo.agentId, ConfigerInfo.token, ConfigerInfo.brokeId) = ("old-a", "old-t", "old-b");

        shell.View.Send(Message("unit", """{"agentId":"new-a","brokeId":"new-b"}"""));

        Assert.Equal(UIPanelType.UI3DPanoViewPanel, TopPanel);
        // brokeId is in the message and still keeps its old value: the missing token ends the
        // copying after agentId, yet the viewer opens all the same.
        Assert.Equal(("new-a", "old-t", "old-b"), (ConfigerInfo.agentId, ConfigerInfo.token, ConfigerInfo.brokeId));
    }

    /// <summary>
    /// The rows include a missing json argument, the argument given twice and a value whose = was
    /// not percent-encoded. The last three check only the prefix of the log line, so the wording
    /// after e: is free.
    /// </summary>
    [Theory]
    [InlineData("oradel://unit", "e:the message has no \"json\" argument")]
    [InlineData("oradel://unit?json=e30%3D&json=e30%3D", "e:")]
    [InlineData("oradel://unit?json=e30=", "e:")]
    [InlineData("oradel://unit?json=bm90IGpzb24%3D", "e:")]
    public void Unusable_data_ends_the_action_with_its_failure_logged_and_nothing_changed(string url, string logged)
    {
        var shell = Shell();

        shell.View.Send(url);

        // The failure must come before any effect: the web panel stays on top and no user field is
        // written.
        Assert.Equal(UIPanelType.UIWebViewPanel, TopPanel);
        Assert.Null(ConfigerInfo.agentId);
        Assert.Contains(shell.Log, l => l.StartsWith(logged));
    }

    [Fact]
    public void A_padded_value_sent_percent_encoded_decodes()
    {
        var shell = Shell();
        // Guards the test's premise: only a value that ends in the padding sign exercises its
        // percent-encoding.
        Assert.EndsWith("=", WebShell.Base64("""{"agentId":"a","token":"t","brokeId":"b"}"""));

        shell.View.Send(Message("unit", """{"agentId":"a","token":"t","brokeId":"b"}"""));

        Assert.Equal("a", ConfigerInfo.agentId);
    }

    [Fact]
    public void Json_null_becomes_an_empty_string_and_null_inside_a_word_two_apostrophes()
    {
        var shell = Shell();

        // The outcome fits a replacement of the letters null by two apostrophes in the raw text
        // before it is parsed: standing alone they read as an empty string, while annulled turns
        // into an''ed.
        shell.View.Send(Message("unit", """{"agentId":null,"token":"annulled","brokeId":"b"}"""));

        Assert.Equal(("", "an''ed"), (ConfigerInfo.agentId, ConfigerInfo.token));
    }

    [Fact]
    public void OpenPdf_stores_the_address_and_opens_the_pdf_panel()
    {
        var shell = Shell();
        var pdf = shell.BackEnd.FileHost + DemoMedia.BrochurePath;

        shell.View.Send(Message("openPdf", pdf));

        // The address is left on the controller, not passed along with the panel that is opened.
        Assert.Equal(pdf, shell.Controller.pdfURl);
        Assert.Equal(UIPanelType.UIShowPDFPanel, TopPanel);
        Assert.Contains("openPdf url:" + pdf, shell.Log);
    }

    [Fact]
    public void The_cache_and_version_actions_answer_the_page()
    {
        var shell = Shell();

        shell.View.Send(Message("meset"));
        shell.View.Send(Message("checkUpdate"));
        shell.View.Send(Message("clear"));
        shell.View.Send(Message("removePush"));
        shell.View.Send(Message("onFinishedPage"));

        // Five messages give only two answers, in the order sent: meset reports the cache size and
        // checkUpdate the version. clear shows up as a cleaned web view cache, removePush as a log
        // line, and onFinishedPage as no script at all.
        Assert.Equal(new[] { "window.Settings.setSize('0B');", "window.Meset.alertVersions('2.3.4');" }, shell.View.Evaluated);
        Assert.Equal(1, shell.View.CacheCleans);
        Assert.Contains("removePush", shell.Log);
    }

    [Fact]
    public void UpdateVersion_opens_a_web_address_in_the_system()
    {
        var shell = Shell();

        shell.View.Send(Message("updateVersion", "https://store.example/app"));

        // The device only records the address, so no browser is started by the test.
        Assert.Equal(new[] { "https://store.example/app" }, shell.Device.OpenedUrls);
    }

    /// <summary>
    /// A local file, a script address and an address without a scheme: none of them may reach the
    /// system.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    public void UpdateVersion_opens_nothing_but_http_addresses_and_logs_the_bare_failure(string address)
    {
        var shell = Shell();

        shell.View.Send(Message("updateVersion", address));

        Assert.Empty(shell.Device.OpenedUrls);
        // Contains compares whole log entries, so the text must stand alone, without the action
        // prefix that downloadImage puts before the same failure.
        Assert.Contains("only http(s) addresses are fetched or opened", shell.Log);
    }

    [Fact]
    public void CallPhone_opens_the_dialler_with_the_number()
    {
        var shell = Shell();

        shell.View.Send(Message("callPhone", "123"));

        // The number is passed on as a tel: address, through the same recorded device call that
        // opens web addresses.
        Assert.Equal(new[] { "tel:123" }, shell.Device.OpenedUrls);
        Assert.Contains("callPhone:123", shell.Log);
    }

    [Fact]
    public void AddCalendar_adds_the_entry_with_a_30_minute_lead_and_answers_the_result()
    {
        var shell = Shell();

        shell.View.Send(Message("addCalendar",
            """{"calendarDate":"2026-12-24","startTime":"1798099200","endTime":"1798102800","title":"Viewing A-101","content":"Bring the keys"}"""));

        var entry = Assert.Single(shell.Calendar.Entries);
        // The page sends seconds as text and the calendar takes milliseconds: 1798099200 becomes
        // 1798099200000. The lead time stays a string, in minutes.
        Assert.Equal(("Viewing A-101", "Bring the keys", 1798099200000L, 1798102800000L, "30"),
            (entry.Title, entry.Description, entry.BeginMillis, entry.EndMillis, entry.TipTime));
        Assert.Equal(new[] { "window.Calendar.SureToRemind('0');" }, shell.View.Evaluated);
        Assert.Contains(shell.Log, l => l.StartsWith("addCalendar data:"));
    }

    [Fact]
    public void AddCalendar_without_its_date_adds_nothing_and_answers_nothing()
    {
        var shell = Shell();

        shell.View.Send(Message("addCalendar", """{"startTime":"1798099200","endTime":"1798102800","title":"t","content":"c"}"""));

        Assert.Empty(shell.Calendar.Entries);
        Assert.Empty(shell.View.Evaluated);
        // calendarDate is required although the entry's times match startTime and endTime; leaving
        // it out ends the action before an entry is added, and the log names the missing member.
        Assert.Contains(shell.Log, l => l.StartsWith("e:") && l.Contains("calendarDate"));
    }

    [Fact]
    public void DownloadImage_saves_the_picture_into_the_oradel_album_and_answers_one()
    {
        var shell = Shell();
        var before = DateTime.Now;

        shell.View.Send(Message("downloadImage", $$"""{"url":"{{ImageUrl}}","type":"poster"}"""));
        // The download runs across frames, so the shell has to be driven until the answer to the
        // page appears.
        shell.RunUntil(() => shell.View.Evaluated.Count > 0, "the save answer");

        // The answer is one string of three parts separated by commas: 1 for saved, then the
        // address and the type just as the page sent them, so the page can match it to its
        // request.
        Assert.Equal(new[] { $"window.App.saveSuccess('1,{ImageUrl},poster');" }, shell.View.Evaluated);
        var saved = Assert.Single(shell.Gallery.Saved);
        Assert.Equal("Oradel", saved.Album);
        // The hour must lie between 01 and 12, so a 24-hour format would fail this pattern in the
        // afternoon.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} (0[1-9]|1[0-2]):\d{2}:\d{2}\.png$", saved.FileName);
        Assert.StartsWith(before.ToString("yyyy-MM-dd"), saved.FileName);
        var picture = new Texture2D(2, 2);
        // Decoding the saved bytes shows that they form a whole picture; a successful load
        // replaces the 2 by 2 starting size with the picture's own.
        Assert.True(picture.LoadImage(saved.Bytes));
        Assert.Equal((320, 240), (picture.Width, picture.Height));
        Assert.Contains($"imagePath:{ImageUrl} type:poster", shell.Log);
    }

    /// <summary>
    /// Midnight's hour 0 is written as 12, 13 as 01 and 23 as 11, with the minutes and seconds
    /// padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "2026-01-05 12:00:00.png")]
    [InlineData(13, 7, "2026-01-05 01:07:00.png")]
    [InlineData(23, 59, "2026-01-05 11:59:00.png")]
    public void The_gallery_file_name_is_the_local_date_and_the_12_hour_time(int hour, int minute, string name)
    {
        Assert.Equal(name, UIWebViewPanel.GalleryFileName(new DateTime(2026, 1, 5, hour, minute, 0)));
    }

    [Fact]
    public void DownloadImage_of_a_missing_picture_answers_zero()
    {
        var shell = Shell();
        var missing = shell.BackEnd.FileHost + "/upload/demo/none.png";

        shell.View.Send(Message("downloadImage", $$"""{"url":"{{missing}}","type":"3"}"""));
        shell.RunUntil(() => shell.View.Evaluated.Count > 0, "the save answer");

        // A failed download is still answered, with 0 in the first place and the address and type
        // unchanged, so the page is not left waiting.
        Assert.Equal(new[] { $"window.App.saveSuccess('0,{missing},3');" }, shell.View.Evaluated);
        Assert.Empty(shell.Gallery.Saved);
    }

    [Fact]
    public void DownloadImage_of_something_that_is_no_picture_saves_nothing_and_answers_zero()
    {
        var shell = Shell();
        // The brochure exists on the file host, so the request itself succeeds and the failure has
        // to come from checking the content.
        var pdf = shell.BackEnd.FileHost + DemoMedia.BrochurePath;

        shell.View.Send(Message("downloadImage", $$"""{"url":"{{pdf}}","type":"3"}"""));
        shell.RunUntil(() => shell.View.Evaluated.Count > 0, "the save answer");

        Assert.Equal(new[] { $"window.App.saveSuccess('0,{pdf},3');" }, shell.View.Evaluated);
        Assert.Empty(shell.Gallery.Saved);
    }

    [Theory]
    [InlineData(GalleryPermission.Denied)]
    [InlineData(GalleryPermission.ShouldAsk)]
    public void DownloadImage_without_the_gallery_permission_answers_nothing(GalleryPermission permission)
    {
        var shell = Shell();
        shell.Gallery.Permission = permission;

        shell.View.Send(Message("downloadImage", $$"""{"url":"{{ImageUrl}}","type":"3"}"""));
        // There is no answer to wait for here, so the test waits until no routine is left in the
        // scene; checking earlier would pass merely because the download was still running.
        shell.RunUntil(() => shell.Scene.Routines.Count == 0, "the download to finish");

        Assert.DoesNotContain(shell.View.Evaluated, js => js.Contains("saveSuccess"));
        Assert.Empty(shell.Gallery.Saved);
    }

    [Theory]
    [InlineData("""{"url":"file:///etc/hostname","type":"3"}""", "downloadImage:only http(s) addresses are fetched or opened")]
    [InlineData("""{"type":"3"}""", "downloadImage:the data has no \"url\"")]
    public void DownloadImage_with_an_unusable_address_fetches_nothing_and_logs_why(string data, string logged)
    {
        var shell = Shell();

        shell.View.Send(Message("downloadImage", data));
        // A few frames give a request the chance to start, so that its absence from the log below
        // means something.
        shell.Frames(3);

        Assert.Contains(logged, shell.Log);
        // Requests show in the log as sendserverUrl: lines. The one for the excluded area list is
        // left out of the check because it does not come from this action.
        Assert.DoesNotContain(shell.Log, l => l.StartsWith("sendserverUrl:") && !l.Contains(ExcludedAreaList.UrlPath));
        Assert.Empty(shell.View.Evaluated);
    }

    [Fact]
    public void A_download_still_running_when_the_panel_is_hidden_saves_and_answers_nothing()
    {
        var shell = Shell();

        shell.View.Send(Message("downloadImage", $$"""{"url":"{{ImageUrl}}","type":"3"}"""));
        // Opening the viewer hides the web panel while the download is still under way.
        shell.View.Send(Message("unit", UserContext));
        // Lets enough time pass for the small picture to arrive, so that a save or an answer by a
        // routine still alive would be seen.
        shell.RealSeconds(0.5f);

        Assert.Empty(shell.Gallery.Saved);
        Assert.DoesNotContain(shell.View.Evaluated, js => js.Contains("saveSuccess"));
    }

    [Fact]
    public void Share_offers_the_picture_as_a_png_with_the_title_and_link_on_the_share_sheet()
    {
        var shell = Shell();

        shell.View.Send(Message("share", $$"""{"img":"{{ImageUrl}}","title":"Unit A-101","url":"https://listing.example/a-101"}"""));
        shell.RunUntil(() => shell.Shares.Shared.Count > 0, "the share sheet");

        var shared = shell.Shares.Shared.Single();
        // The one title fills the subject, the title and the text of the share sheet, while the
        // link is kept separate.
        Assert.Equal(("Unit A-101", "Unit A-101", "Unit A-101", "https://listing.example/a-101"), (shared.Subject, shared.Title, shared.Text, shared.Link));
        Assert.Equal("Image.png", shared.File!.Name);
        // The attached bytes must decode as a picture, not merely carry a .png name.
        Assert.True(new Texture2D(2, 2).LoadImage(shared.File.Bytes));
        Assert.Contains("imagePath:" + ImageUrl, shell.Log);
        Assert.Empty(shell.View.Evaluated);
    }

    [Fact]
    public void Share_of_a_missing_picture_only_logs_the_reply()
    {
        var shell = Shell();

        shell.View.Send(Message("share", $$"""{"img":"{{shell.BackEnd.FileHost}}/upload/demo/none.png","title":"t","url":"u"}"""));
        // Nothing reaches the share sheet or the page in this case, so the log entry is the sign
        // that the request has ended.
        shell.RunUntil(() => shell.Log.Contains("resultserror"), "the failed share");

        Assert.Empty(shell.Shares.Shared);
    }

    [Fact]
    public void Share_reads_its_title_only_once_the_picture_has_arrived()
    {
        var shell = Shell();

        shell.View.Send(Message("share", $$"""{"img":"{{ImageUrl}}","url":"u"}"""));
        // The message has no title. Frames are run because the failure is expected with the
        // picture's arrival and not while the message is handled.
        shell.RunUntil(() => shell.Log.Any(l => l.StartsWith("e:") && l.Contains("title")), "the failure");

        Assert.Empty(shell.Shares.Shared);
    }

    /// <summary>
    /// The expected texts are compared as whole log entries: thirdLogin and onLogout report with
    /// the prefix e:, the two share manager actions with the bare message.
    /// </summary>
    [Theory]
    [InlineData("onShare", """{"url":"u","title":"t","platform":"whatsapp","imageUrl":"i","content":"c"}""", "no ShareSDKMgr in the scene")]
    [InlineData("thirdLogin", "google", "e:no ShareSDKMgr in the scene")]
    [InlineData("onThirdLogout", "facebook", "no ShareSDKMgr in the scene")]
    [InlineData("onLogout", null, "e:no push client in the scene")]
    public void Actions_whose_scene_object_is_missing_end_with_the_failure_logged(string action, string? data, string logged)
    {
        var shell = Shell();

        shell.View.Send(Message(action, data));

        Assert.Contains(logged, shell.Log);
        Assert.Empty(shell.View.Evaluated);
    }

    [Fact]
    public void Share_and_sign_in_requests_reach_the_share_manager()
    {
        var shell = Shell();
        // Added after the page has opened, so the actions have to find the component when they
        // run.
        var manager = new SceneObject("ShareSDK").AddComponent<TestShareManager>();

        shell.View.Send(Message("onShare", """{"url":"https://l/1","title":"Unit","platform":"wechat","imageUrl":"https://l/1.png","content":"Look"}"""));
        shell.View.Send(Message("thirdLogin", "google"));
        shell.View.Send(Message("onThirdLogout", "facebook"));

        // Shows how the page's members map to the arguments: content is handed over as the text
        // and imageUrl before url. Sign-in and logout pass their data on as the platform name.
        Assert.Equal(new[] { "share wechat|Unit|Look|https://l/1.png|https://l/1", "login google", "logout facebook" }, manager.Calls);
    }

    [Fact]
    public void OnShare_with_a_missing_member_shares_nothing()
    {
        var shell = Shell();
        var manager = new SceneObject("ShareSDK").AddComponent<TestShareManager>();

        shell.View.Send(Message("onShare", """{"url":"u","title":"t","platform":"wechat","imageUrl":"i"}"""));

        // All members must be read before the manager is called; one that is missing leaves no
        // partial share behind.
        Assert.Empty(manager.Calls);
        Assert.Contains("the data has no \"content\"", shell.Log);
    }

    [Fact]
    public void Login_sets_the_user_context_and_the_agent_alias()
    {
        var shell = Shell();
        // The push client must be in the scene before the message is sent, as login asks it to set
        // the alias.
        var push = new SceneObject("JPush").AddComponent<WebViewPanelTests.TestPushClient>();

        shell.View.Send(Message("login", UserContext));
        shell.View.Send(Message("onLogout"));

        Assert.Equal("a1", ConfigerInfo.agentId);
        // Logging in sets the agent's ID as the alias under the number 11, and logging out deletes
        // under that same number, so the two must change together.
        Assert.Equal(new[] { "set 11 a1", "delete 11" }, push.Requests);
        Assert.Contains("regid=reg-1", shell.Log);
        Assert.Empty(shell.View.Evaluated);
    }

    [Fact]
    public void Login_on_the_plinzo_edition_sets_the_tenant_alias_and_leaves_the_user_context_alone()
    {
        var shell = Shell(c => c.isPlinzoApp = true);
        var push = new SceneObject("JPush").AddComponent<WebViewPanelTests.TestPushClient>();

        shell.View.Send(Message("login", """{"tenantId":"t-9","agentId":"a1","token":"t","brokeId":"b"}"""));

        // The message carries an agentId as well, and it must not reach ConfigerInfo in this
        // edition.
        Assert.Null(ConfigerInfo.agentId);
        // The alias comes from tenantId and is set under the number 13, where the default edition
        // uses 11.
        Assert.Equal(new[] { "set 13 t-9" }, push.Requests);
        Assert.Contains("tenantid:t-9", shell.Log);
    }

    [Fact]
    public void Login_on_the_murvane_c_edition_gives_the_page_the_registration_id()
    {
        var shell = Shell(c => c.isMurvaneC = true);
        var push = new SceneObject("JPush").AddComponent<WebViewPanelTests.TestPushClient>();
        // Drops scripts evaluated while the page opened, so the comparison below sees only the
        // answer to login.
        shell.View.Evaluated.Clear();

        shell.View.Send(Message("login", UserContext));

        Assert.Equal(new[] { "window.App.setTag('reg-1');" }, shell.View.Evaluated);
        // In this edition the page receives the registration ID and no alias is requested, while
        // the user context is still stored.
        Assert.Empty(push.Requests);
        Assert.Equal("a1", ConfigerInfo.agentId);
    }

    [Fact]
    public void Login_with_a_broken_user_context_still_sets_the_alias_from_what_arrived()
    {
        var shell = Shell();
        var push = new SceneObject("JPush").AddComponent<WebViewPanelTests.TestPushClient>();

        shell.View.Send(Message("login", """{"agentId":"a7"}"""));

        // The missing token and brokeId make storing the user context fail, but that failure is
        // only logged and the alias is still set from the agentId that did arrive.
        Assert.Contains(shell.Log, l => l.StartsWith("setconfiginfo:"));
        Assert.Equal(new[] { "set 11 a7" }, push.Requests);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("file:///tmp/elsewhere/index.html")]
    [InlineData("")]
    public void Messages_from_a_page_outside_the_apps_bundles_are_ignored(string page)
    {
        var shell = Shell();
        // Reports another page as loaded, which makes it the page the following message is judged
        // by; clearing the scripts afterwards leaves only what the message causes.
        shell.View.FinishPage(page);
        shell.View.Evaluated.Clear();

        shell.View.Send(Message("checkUpdate"));

        Assert.Empty(shell.View.Evaluated);
        // An ignored message is logged as an error, unlike one that runs an action.
        Assert.Contains("msg ignored: the page that sent it is not one of the app's own", shell.Errors);
    }

    /// <summary>
    /// Acceptance covers the whole js folder with its subfolders. The last row leaves the folder
    /// again: Uri folds js/../other.html into other.html, which lies beside js and is refused.
    /// </summary>
    [Theory]
    [InlineData("js/index.html", true)]
    [InlineData("js/units/a.html", true)]
    [InlineData("other/index.html", false)]
    [InlineData("js/../other.html", false)]
    public void Messages_are_taken_from_any_page_of_the_built_in_bundle(string page, bool taken)
    {
        var shell = Shell();
        shell.View.FinishPage(new Uri(Path.Combine(shell.Device.StreamingAssetsPath, page)).AbsoluteUri);
        shell.View.Evaluated.Clear();

        shell.View.Send(Message("checkUpdate"));

        Assert.Equal(taken ? 1 : 0, shell.View.Evaluated.Count);
    }

    [Theory]
    [InlineData("StreamingAssets/index.html")]
    [InlineData("StreamingAssets/units/b.html")]
    public void Messages_are_taken_from_the_downloaded_bundle(string page)
    {
        var shell = Shell();
        // The downloaded bundle lies in the StreamingAssets folder under the persistent data path,
        // apart from the built-in one under the streaming assets path.
        shell.View.FinishPage(new Uri(Path.Combine(shell.Device.PersistentDataPath, page)).AbsoluteUri);
        shell.View.Evaluated.Clear();

        shell.View.Send(Message("checkUpdate"));

        Assert.Single(shell.View.Evaluated);
    }

    /// <summary>
    /// The word before the colon picks the folder the sender's path is joined to: assets, data, or
    /// the temporary folder for any other word. A row that starts with http is used unchanged.
    /// </summary>
    [Theory]
    [InlineData("assets:js/frame.html", true)]
    [InlineData("data:StreamingAssets/frame.html", true)]
    [InlineData("assets:other/frame.html", false)]
    [InlineData("temp:evil.html", false)]
    [InlineData("http://127.0.0.1:9/frame.html", true)]
    public void A_message_counts_only_when_the_frame_that_sent_it_is_an_app_page_too(string sender, bool taken)
    {
        var shell = Shell();
        // The loaded page is an app page in every row, so the outcome depends on the sending frame
        // alone.
        shell.View.FinishPage(new Uri(Path.Combine(shell.Device.StreamingAssetsPath, "js/index.html")).AbsoluteUri);
        shell.View.Evaluated.Clear();
        // The http case has to be tested first, because such an address contains colons of its own
        // and would be split in the wrong place.
        var senderUrl = sender.StartsWith("http", StringComparison.Ordinal) ? sender : new Uri(Path.Combine(sender.Split(':')[0] switch
        {
            "assets" => shell.Device.StreamingAssetsPath,
            "data" => shell.Device.PersistentDataPath,
            _ => Path.GetTempPath(),
        }, sender.Split(':')[1])).AbsoluteUri;

        shell.View.Send(Message("checkUpdate"), senderUrl);

        Assert.Equal(taken ? 1 : 0, shell.View.Evaluated.Count);
        // The log entry must appear exactly when the message is dropped, so a refusal cannot go
        // unnoticed and an accepted message leaves no false error.
        Assert.Equal(!taken, shell.Errors.Contains("msg ignored: the page that sent it is not one of the app's own"));
    }
}
