/*
 * Checks how the web view panel picks its start address, reacts to finished page loads and turns
 * app events into script calls, using a recording web view instead of a real browser. A test
 * builds one shell, sets edition flags and static settings, opens the panel, reports page loads
 * through FinishPage and then compares the scripts in View.Evaluated, the log or the view's
 * counters. Time passes only when the test runs frames, so a delayed effect such as the greeting
 * needs Seconds or Frames before it can show. Settings made through statics must come after the
 * shell is built, because its constructor resets several of them, and before the step that reads
 * them.
 */
using Newtonsoft.Json.Linq;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Web;

/// <summary>
/// The shell replaces process-wide statics such as Platform, ConfigerInfo, JPushCtrl and
/// Scene.Current. xUnit does not run tests of one collection in parallel, so tests sharing this
/// name cannot overwrite each other's setup.
/// </summary>
[Collection("Shell statics")]
public sealed class WebViewPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a shell is not carried from
    /// one case to the next. It stays null until Shell is called.
    /// </summary>
    private WebShell? _shell;

    /// <summary>
    /// Runs after the case even when an assertion failed, which puts the platform services back,
    /// stops the back end and deletes the temp folder.
    /// </summary>
    public void Dispose() => _shell?.Dispose();

    /// <summary>
    /// Call this once per test: a second call would replace the field, and the first shell would
    /// never be disposed. The configure action runs inside the shell's constructor, so edition
    /// flags are in place before a panel opens.
    /// </summary>
    private WebShell Shell(Action<OradelManager>? configure = null) => _shell = new WebShell(configure);

    /// <summary>A push client for the editions that hand the page the device's registration ID.</summary>
    public sealed class TestPushClient : Component, IPushAliases
    {
        /// <summary>
        /// Settable, so that a test can change the ID between two page loads.
        /// </summary>
        public string RegistrationID { get; set; } = "reg-1";
        public List<string> Requests { get; } = new();
        public void SetAlias(int sequence, string alias) => Requests.Add($"set {sequence} {alias}");
        public void DeleteAlias(int sequence) => Requests.Add($"delete {sequence}");
    }

    /// <summary>
    /// Pairs the name of a flag field on OradelManager with the address expected for it. The empty
    /// name sets no flag and stands for the fallback to ConfigerInfo.Server.
    /// </summary>
    public static TheoryData<string, string> StartAddresses => new()
    {
        { "isIdravaApp", "idrava" }, { "isPlinzoApp", "plinzo" }, { "isFenwylApp", "fenwyl" }, { "isZentikApp", "zentik" },
        { "isCastrel", "castrel" }, { "isMurvaneC", "murvanec" }, { "", "server" },
    };

    [Theory]
    [MemberData(nameof(StartAddresses))]
    public void With_the_web_address_switch_the_edition_picks_the_start_address(string edition, string address)
    {
        var shell = Shell(c =>
        {
            c.isLoadWebURL = true;
            // The flag is found by name through reflection, so renaming the field on OradelManager
            // compiles but makes these cases fail with a null reference.
            if (edition.Length > 0) typeof(OradelManager).GetField(edition)!.SetValue(c, true);
        });
        (ConfigerInfo.IdravaWebURL, ConfigerInfo.PlinzoWebURL, ConfigerInfo.FenwylWebURL, ConfigerInfo.ZentikWebURL) = ("idrava", "plinzo", "fenwyl", "zentik");
        (ConfigerInfo.CastrelWebURL, ConfigerInfo.Murvane_C_WebURL, ConfigerInfo.Server) = ("castrel", "murvanec", "server");

        // The addresses are distinct plain words, so a mixed-up choice shows at once. They have to
        // be set before this call, because opening runs the panel's first frame and starts the
        // view.
        shell.Open();

        Assert.Equal(address, shell.View.StartUrl);
        Assert.Contains("url:" + address, shell.Log);
        Assert.Equal(1, shell.View.Starts);
    }

    [Theory]
    [InlineData(false, false, "StreamingAssets/index.html")]
    [InlineData(true, false, "js/index.html")]
    [InlineData(false, true, "js/index.html")]
    public void Without_the_web_address_switch_the_local_bundle_is_opened(bool loadStreamingAssets, bool loadLocalJs, string page)
    {
        var shell = Shell(c => c.isLoadStreamingAssets = loadStreamingAssets);
        // This flag is static and the shell's constructor sets it to false, so it can only be set
        // once the shell exists.
        OradelManager.isloadLocalJS = loadLocalJs;
        // The downloaded copy exists in all three cases, so where the bundled page is expected, it
        // is the flag that decides and not a missing file.
        Directory.CreateDirectory(Path.Combine(shell.Device.PersistentDataPath, "StreamingAssets"));
        File.WriteAllText(Path.Combine(shell.Device.PersistentDataPath, "StreamingAssets", "index.html"), "<p>downloaded</p>");

        shell.Open();

        // The bundled page lies under the assets folder and the downloaded one under the data
        // folder. Both are compared as file URLs, the form in which the view receives them.
        var root = page.StartsWith("js/") ? shell.Device.StreamingAssetsPath : shell.Device.PersistentDataPath;
        Assert.Equal(new Uri(Path.Combine(root, page)).AbsoluteUri, shell.View.StartUrl);
    }

    [Fact]
    public void The_web_view_fills_the_web_frame_and_follows_it()
    {
        var shell = Shell();
        shell.Open();
        Assert.Equal(new System.Drawing.Rectangle(0, 0, 720, 1280), shell.View.Frame);

        shell.Device.ScreenWidth = 1280;
        shell.Device.ScreenHeight = 720;
        // The new screen size reaches the view only when the panel runs a frame, so without this
        // the old frame would still be seen.
        shell.Frames(1);

        Assert.Equal(new System.Drawing.Rectangle(0, 0, 1280, 720), shell.View.Frame);
    }

    [Fact]
    public void A_finished_page_hides_the_indicator_shows_the_view_and_greets_once_five_seconds_later()
    {
        var shell = Shell(c => c.isZentikApp = true);
        var panel = shell.Open();
        // Single also guards the template: it throws if the panel holds no object called
        // "loading", or more than one.
        var loading = panel.Transform.SelfAndDescendants().Single(t => t.Name == "loading").SceneObject;
        Assert.True(loading.ActiveSelf);
        Assert.False(shell.View.Visible);

        shell.View.FinishPage(shell.BuiltInPage);
        Assert.False(loading.ActiveSelf);
        Assert.True(shell.View.Visible);
        Assert.Contains("OnLoadComplete", shell.Log);
        // At 0.1 seconds a frame this runs 48 frames, and the 0.3 seconds below add 3 more. The
        // checks thus fall at 4.8 and 5.1 seconds, on either side of the five-second delay.
        shell.Seconds(4.8f);
        Assert.Empty(shell.View.Evaluated);

        shell.Seconds(0.3f);
        // Comparing whole sequences fixes the order of the three calls as well as their text.
        Assert.Equal(new[]
        {
            "window.App.setIsApp('app');",
            "window.App.setDeviceName('Pixel Test');",
            "window.App.getUnitVersion('2.3.4,zentik');",
        }, shell.View.Evaluated);
    }

    [Fact]
    public void Later_page_loads_show_the_view_again_but_never_repeat_the_greeting()
    {
        var shell = Shell();
        shell.Open();
        shell.View.FinishPage(shell.BuiltInPage);
        shell.Seconds(6);
        shell.View.FinishPage(shell.BuiltInPage + "#second");
        shell.View.FinishPage(shell.BuiltInPage + "#third");
        // Waits longer than the greeting delay once more, so that a greeting wrongly scheduled by
        // the later loads would have time to appear.
        shell.Seconds(6);

        Assert.Equal(3, shell.View.Shows);
        Assert.Equal(3, shell.Log.Count(l => l == "OnLoadComplete"));
        Assert.Single(shell.View.Evaluated, js => js.StartsWith("window.App.setIsApp"));
    }

    /// <summary>
    /// Castrel, Murvane C and no edition at all share the code "murvane", although the start
    /// address tells them apart.
    /// </summary>
    [Theory]
    [InlineData("isCastrel", "murvane")]
    [InlineData("isMurvaneC", "murvane")]
    [InlineData("", "murvane")]
    [InlineData("isIdravaApp", "idrava")]
    [InlineData("isPlinzoApp", "plinzo")]
    [InlineData("isFenwylApp", "fenwyl")]
    public void The_greeting_names_the_edition(string edition, string code)
    {
        var shell = Shell(c => { if (edition.Length > 0) typeof(OradelManager).GetField(edition)!.SetValue(c, true); });
        shell.Open();
        shell.View.FinishPage(shell.BuiltInPage);
        shell.Seconds(5.1f);

        Assert.Contains($"window.App.getUnitVersion('2.3.4,{code}');", shell.View.Evaluated);
    }

    [Fact]
    public void Each_page_load_restarts_the_status_bar_routine()
    {
        var shell = Shell();
        shell.Controller.GetComponent<AppStatusBar>()!.states = StatusBarState.Hidden;
        shell.Open();
        shell.View.FinishPage(shell.BuiltInPage);
        shell.Seconds(5.1f);
        Assert.Equal(StatusBarState.Hidden, shell.StatusBar.State);

        // Put back to Visible by hand, so that finding Hidden again can only come from a second
        // run of the routine after the next load.
        shell.StatusBar.State = StatusBarState.Visible;
        shell.View.FinishPage(shell.BuiltInPage);
        shell.Seconds(5.1f);
        Assert.Equal(StatusBarState.Hidden, shell.StatusBar.State);
    }

    [Theory]
    [InlineData(false, "window.App.ControlNotificationFn('news,B-7');")]
    [InlineData(true, """window.App.notificationTo('{"id":"B-7","type":"news"}');""")]
    public void A_notification_opened_before_the_first_load_reaches_the_page_once_after_it(bool murvaneC, string call)
    {
        var shell = Shell(c => c.isMurvaneC = murvaneC);
        var panel = shell.Open();
        (JPushCtrl.messageType, JPushCtrl.businessId) = ("news", "B-7");
        // No page has finished loading yet, so the panel has to hold the notification back; the
        // two loads below then show that it is delivered once and not per load.
        panel.onPushNotification();
        Assert.Empty(shell.View.Evaluated);

        shell.View.FinishPage(shell.BuiltInPage);
        shell.View.FinishPage(shell.BuiltInPage);

        Assert.Single(shell.View.Evaluated, call);
        // Delivery leaves both fields empty, the same state in which the shell's constructor puts
        // them.
        Assert.Equal(("", ""), (JPushCtrl.messageType, JPushCtrl.businessId));
    }

    [Fact]
    public void A_notification_with_only_one_field_is_still_forwarded()
    {
        var shell = Shell();
        var panel = shell.OpenOnBuiltInPage();
        JPushCtrl.businessId = "B-9";

        panel.onPushNotification();

        // The missing type leaves an empty place before the comma, so the page still receives two
        // positions.
        Assert.Equal(new[] { "window.App.ControlNotificationFn(',B-9');" }, shell.View.Evaluated);
    }

    [Fact]
    public void The_murvane_c_edition_sends_a_new_registration_id_after_a_load_and_a_repeated_one_never()
    {
        var shell = Shell(c => c.isMurvaneC = true);
        var push = new SceneObject("JPush").AddComponent<TestPushClient>();
        shell.Open();

        shell.View.FinishPage(shell.BuiltInPage);
        shell.View.FinishPage(shell.BuiltInPage);
        push.RegistrationID = "reg-2";
        shell.View.FinishPage(shell.BuiltInPage);

        // Three loads give two calls: the first sends reg-1, the second finds the same ID and
        // sends nothing, the third sends reg-2. No frames run after the loads, so the greeting
        // does not mix in.
        Assert.Equal(new[] { "window.App.setTag('reg-1');", "window.App.setTag('reg-2');" }, shell.View.Evaluated);
        Assert.Contains("setTag regid=reg-2", shell.Log);
    }

    [Fact]
    public void Other_editions_send_no_registration_id()
    {
        var shell = Shell();
        new SceneObject("JPush").AddComponent<TestPushClient>();
        shell.OpenOnBuiltInPage();
        // Opening on the built-in page clears the scripts recorded for the first load, so this
        // second load is the one the assertion looks at.
        shell.View.FinishPage(shell.BuiltInPage);

        Assert.Empty(shell.View.Evaluated);
    }

    [Fact]
    public void The_user_context_is_copied_and_a_missing_ivt_url_clears_it_while_a_missing_unit_keeps_it()
    {
        var shell = Shell();
        var panel = shell.Open();
        panel.SetConfigInfo(JObject.Parse("""{"agentId":"a1","token":"t1","brokeId":"b1","unitId":"u1","source":"s1","ivtUrl":"http://tour"}"""));
        Assert.Equal(("a1", "t1", "b1", "u1", "s1", "http://tour"),
            (ConfigerInfo.agentId, ConfigerInfo.token, ConfigerInfo.brokeId, ConfigerInfo.unitID, ConfigerInfo.source, ConfigerInfo.ivtUrl));

        // Here agentId is a number and must arrive as the text "2". The absent unitId and source
        // leave u1 and s1 in place, while the absent ivtUrl becomes an empty string.
        panel.SetConfigInfo(JObject.Parse("""{"agentId":2,"token":"t2","brokeId":"b2"}"""));

        Assert.Equal(("2", "t2", "b2", "u1", "s1", ""),
            (ConfigerInfo.agentId, ConfigerInfo.token, ConfigerInfo.brokeId, ConfigerInfo.unitID, ConfigerInfo.source, ConfigerInfo.ivtUrl));
    }

    [Fact]
    public void A_user_context_without_its_token_keeps_what_was_written_before_the_gap_and_logs_why()
    {
        var shell = Shell();
        var panel = shell.Open();
        panel.SetConfigInfo(JObject.Parse("""{"agentId":"a1","token":"t1","brokeId":"b1","ivtUrl":"http://tour"}"""));

        // Fields are written one after another, agentId before token. The missing token ends the
        // copy there, so a2 is stored while b2 and u2 are not, and ivtUrl is not cleared either.
        panel.SetConfigInfo(JObject.Parse("""{"agentId":"a2","brokeId":"b2","unitId":"u2"}"""));

        Assert.Equal(("a2", "t1", "b1", null, "http://tour"), (ConfigerInfo.agentId, ConfigerInfo.token, ConfigerInfo.brokeId, ConfigerInfo.unitID, ConfigerInfo.ivtUrl));
        Assert.Contains(shell.Log, l => l.StartsWith("setconfiginfo:") && l.Contains("token"));
    }

    [Fact]
    public void The_cache_size_counts_every_file_of_the_model_cache()
    {
        var shell = Shell();
        var panel = shell.OpenOnBuiltInPage();
        // Creating the nested folder also creates u1, which the model file on the next line needs.
        var unit = Directory.CreateDirectory(Path.Combine(ConfigerInfo.filePath, "u1", "deep"));
        File.WriteAllBytes(Path.Combine(ConfigerInfo.filePath, "u1", "model.glb"), new byte[1024]);
        File.WriteAllBytes(Path.Combine(unit.FullName, "version.txt"), new byte[512]);

        panel.OnSetCacheSize();

        // 1024 and 512 bytes make 1536, or 1.5 KB, which is reported as the whole number 2KB.
        // Leaving out the nested file would give 1KB.
        Assert.Equal(new[] { "window.Settings.setSize('2KB');" }, shell.View.Evaluated);
        Assert.Contains("humanSize:2KB", shell.Log);
    }

    [Fact]
    public void Without_a_model_cache_the_size_is_zero_bytes()
    {
        var shell = Shell();
        var panel = shell.OpenOnBuiltInPage();

        panel.OnSetCacheSize();

        Assert.Equal(new[] { "window.Settings.setSize('0B');" }, shell.View.Evaluated);
    }

    [Fact]
    public void Sign_in_and_share_results_become_their_page_calls()
    {
        var shell = Shell();
        var panel = shell.OpenOnBuiltInPage();

        panel.thirdLoginSuccess("42", "google", "Ann O'Neil \"AJ\"", "ann@example.com", "");
        panel.thirdLoginFailed("no network", "2");
        panel.onShareCallback("0");
        panel.OnBackClick();

        // The JSON sits inside a single-quoted script string and is escaped twice. The quotes
        // around AJ become \" in JSON and then \\" in the script, while the apostrophe in O'Neil
        // is escaped only for the script, as \'.
        Assert.Equal(new[]
        {
            """window.App.thirdLoginCallback('{"channelId":"42","channel":"google","name":"Ann O\'Neil \\"AJ\\"","email":"ann@example.com","mobile":""}');""",
            """window.App.loginFailed('{"error":"no network","code":"2"}');""",
            "window.App.shareCallback('0');",
            "window.APP.OnBackClick();",
        }, shell.View.Evaluated);
        Assert.Contains(shell.Log, l => l.StartsWith("thirdLoginCallback =>{\"channelId\":\"42\""));
    }

    [Fact]
    public void Clearing_the_cache_asks_the_web_view_and_an_empty_script_is_not_evaluated()
    {
        var shell = Shell();
        var panel = shell.OpenOnBuiltInPage();

        panel.OnClearCache();
        panel.LoadJavascript("");
        panel.LoadJavascript(null);

        Assert.Equal(1, shell.View.CacheCleans);
        Assert.Empty(shell.View.Evaluated);
    }

    [Fact]
    public void The_web_view_may_never_close_itself()
    {
        var shell = Shell();
        shell.Open();

        Assert.False(shell.View.AsksToClose());
        Assert.Contains("OnShouldClose", shell.Log);
    }

    [Fact]
    public void The_two_second_window_closes_itself_after_two_seconds_of_real_time()
    {
        var shell = Shell();
        var panel = shell.Open();
        // The window is started by hand: CountDown takes the clock's present time as the starting
        // point, and IsTiming switches the check on.
        panel.CountDown = shell.Scene.Clock.RealtimeSinceStartupAsDouble;
        panel.IsTiming = true;

        shell.Seconds(1.9f);
        Assert.True(panel.IsTiming);
        // Brings the total to 22 frames, or 2.2 seconds, just past the limit that the 19 frames
        // before stayed under.
        shell.Seconds(0.3f);

        Assert.False(panel.IsTiming);
        Assert.Equal(0f, panel.CountDown);
    }

    [Fact]
    public void Without_a_location_look_up_the_position_request_ends_quietly()
    {
        var shell = Shell();
        var panel = shell.OpenOnBuiltInPage();

        panel.SendGetPosition();

        Assert.Empty(shell.View.Evaluated);
        // The start line shows that the request did run, so the empty script list is not due to a
        // call that never began.
        Assert.Contains("GetPosition......start", shell.Log);
    }

    public sealed class FixedCountry : Component, IGetGPSToCountry
    {
        /// <summary>
        /// Yields once before answering, so the result arrives in a later frame, as from a real
        /// asynchronous look-up.
        /// </summary>
        public System.Collections.IEnumerator GetCountry(Action<string> callback)
        {
            yield return null;
            callback("1");
        }
    }

    [Fact]
    public void The_location_look_up_passes_its_code_to_the_page()
    {
        var shell = Shell();
        new SceneObject("GPS").AddComponent<FixedCountry>();
        var panel = shell.OpenOnBuiltInPage();

        panel.SendGetPosition();
        // The look-up is a coroutine that pauses for a frame, so its answer needs frames to run
        // before it can reach the page.
        shell.Frames(2);

        Assert.Equal(new[] { "window.App.GetPosition('1');" }, shell.View.Evaluated);
        Assert.Contains("GetPosition......end", shell.Log);
    }

    [Fact]
    public void Hidden_with_its_panel_the_view_is_shown_again_when_the_panel_returns_without_a_reload()
    {
        var shell = Shell();
        shell.OpenOnBuiltInPage();

        UIManager.Instance.PushPanel(UIPanelType.UIShowPDFPanel, false);
        Assert.False(shell.View.Visible);
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);

        Assert.True(shell.View.Visible);
        // Still one start: coming back shows the existing view and does not load the address
        // again.
        Assert.Equal(1, shell.View.Starts);
    }

    [Fact]
    public void Without_a_web_view_on_the_platform_the_panel_opens_and_page_calls_do_nothing()
    {
        var shell = Shell();
        // Has to stand between building the shell, whose constructor installs the recording
        // factory, and opening the panel, which asks for a view.
        Platform.WebViews = null;

        var panel = shell.Open();
        panel.OnBackClick();
        panel.OnClearCache();

        Assert.Contains("webview: this platform has no web view", shell.Errors);
        Assert.Null(shell.View.StartUrl);
    }

    /// <summary>
    /// Three routes by which a script reaches the page: the answer of a coroutine, a direct call
    /// and a delayed call.
    /// </summary>
    public enum PageCall { Position, Notification, Greeting }

    private static void Make(WebShell shell, UIWebViewPanel panel, PageCall call)
    {
        switch (call)
        {
            case PageCall.Position:
                panel.SendGetPosition();
                shell.Frames(2);
                break;
            case PageCall.Notification:
                // One filled field is enough for a notification to be forwarded, so the type can
                // stay empty.
                JPushCtrl.businessId = "B-9";
                panel.onPushNotification();
                break;
            case PageCall.Greeting:
                // The delay began with the first finished page, before the top document changed.
                // Waiting from here therefore makes the greeting fall due while the other page is
                // on top.
                shell.Seconds(UIWebViewPanel.GreetingDelaySeconds + 0.2f);
                break;
        }
    }

    // The start address is the dev back end's page; "other" is a page the app's page navigated its top to.
    [Theory]
    [InlineData(PageCall.Position, "http://evil.example/", false)]
    [InlineData(PageCall.Notification, "http://evil.example/", false)]
    [InlineData(PageCall.Greeting, "http://evil.example/", false)]
    [InlineData(PageCall.Position, "https://START/", false)]
    [InlineData(PageCall.Position, "http://127.0.0.1:9/", false)]
    [InlineData(PageCall.Position, "file:///tmp/elsewhere/index.html", false)]
    [InlineData(PageCall.Notification, "data:text/html,<p>x</p>", false)]
    [InlineData(PageCall.Position, "START/units/a.html", true)]
    [InlineData(PageCall.Notification, "BUILT-IN", true)]
    public void Page_calls_go_only_while_the_top_document_is_one_of_the_apps_pages(PageCall call, string other, bool sent)
    {
        var shell = Shell(c => c.isLoadWebURL = true);
        // Makes the back end's root the start address, so that pages below it count as the app's
        // own. It must be set before the panel opens.
        ConfigerInfo.Server = shell.BackEnd.ApiHost + "/";
        new SceneObject("GPS").AddComponent<FixedCountry>();
        var panel = shell.Open();
        shell.View.FinishPage(ConfigerInfo.Server);
        shell.View.Evaluated.Clear();
        var start = shell.BackEnd.ApiHost;
        var top = other == "BUILT-IN" ? shell.BuiltInPage : other.Replace("https://START", start.Replace("http:", "https:")).Replace("START", start);

        shell.View.FinishPage(top);
        Make(shell, panel, call);

        Assert.Equal(sent, shell.View.Evaluated.Count > 0);
        // The error must appear exactly when the call was withheld, so a call cannot vanish
        // without a trace and an allowed one leaves no false report.
        Assert.Equal(!sent, shell.Errors.Contains("page call dropped: the top document is not one of the app's pages"));
        if (sent) return;
        // Back on the app's page, the next call goes.
        shell.View.FinishPage(ConfigerInfo.Server);
        panel.onShareCallback("1");
        // Only the share call is recorded, which also shows that the dropped call is not kept and
        // sent later.
        Assert.Equal(new[] { "window.App.shareCallback('1');" }, shell.View.Evaluated);
    }
}
