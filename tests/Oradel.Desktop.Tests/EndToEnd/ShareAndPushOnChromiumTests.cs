/*
 * Drives the demo page and the shell's scene from one test process and follows a press from the
 * page to the window's sheet or banner and back to an element of the page. InitializeAsync puts
 * fresh share and push clients into Platform's statics before the page opens, and DisposeAsync
 * puts the earlier ones back. A typical test clicks a page button by its id, pumps until the
 * window's UI shows, presses a button there through simulated frames and waits for the page's
 * text. An answer element that still reads "–" has not been called yet.
 */
using Oradel.Desktop.Tests.Push;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The demo page on real Chromium with the shell's share manager and push receiver, the window's sign-in
/// sheet and push banner, and the dev back end's broker: what the user presses on the page and in the
/// window, and what the page shows.
/// </summary>
[Collection("Desktop statics")]
public sealed class ShareAndPushOnChromiumTests : IAsyncLifetime
{
    /// <summary>
    /// Read when the test object is built, before InitializeAsync replaces them, so DisposeAsync
    /// can restore what other tests in the process expect.
    /// </summary>
    private readonly IShareSDK _previousShare = Platform.ShareSDK;
    private readonly IPushClient _previousPush = Platform.Push;
    private ShellOnChromium _shell = null!;
    private SocialSheet _sheet = null!;
    private MqttPushClient _push = null!;
    private NotificationBanner _banner = null!;

    /// <summary>
    /// The sheet, the push client and the components that use them go in before OpenAsync, so they
    /// are in place when the page makes its first call. The push client gets the port of the
    /// shell's own broker, so StartAsync has to come first.
    /// </summary>
    public async Task InitializeAsync()
    {
        _shell = await ShellOnChromium.StartAsync();
        // These statics outlive a test; a notification left in them by an earlier one could be
        // taken for this test's.
        JPushCtrl.messageType = JPushCtrl.businessId = "";
        new SceneObject("EventSystem", _shell.Scene).AddComponent<EventSystem>();
        _sheet = SocialSheet.Install(_shell.Scene, new ShareServiceSettings());
        (_push, _banner) = DesktopPush.Install(_shell.Scene, new PushSettings(), _shell.BackEnd.Broker.Port, _shell.Device.PersistentDataPath);
        new SceneObject("ShareSDK", _shell.Scene).AddComponent<ShareSDKMgr>();
        new SceneObject("JPush", _shell.Scene).AddComponent<JPushCtrl>();
        await _shell.OpenAsync();
    }

    /// <summary>
    /// The push client goes first because its broker belongs to the shell's back end, which is
    /// still up at that point.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _push.DisposeAsync();
        await _shell.DisposeAsync();
        (Platform.ShareSDK, Platform.Push) = (_previousShare, _previousPush);
    }

    /// <summary>Presses and releases the mouse on a button of the window's own UI, one frame each.</summary>
    private void Press(Button button)
    {
        // Both frames use the same point, so the release lands on the button that was pressed. The
        // second sample names no mouse buttons, which stands for the release.
        var point = button.GetComponent<Image>()!.ScreenRect.Center;
        FrameLoop.RunFrame(_shell.Scene, 1 / 60f, new InputSample { MousePosition = point, MouseButtons = [true, false, false] });
        FrameLoop.RunFrame(_shell.Scene, 1 / 60f, new InputSample { MousePosition = point });
    }

    /// <summary>
    /// Filters the log anew at each use, so it can be polled. Setting and removing the alias each
    /// add a line: one after sign-in, two after sign-out.
    /// </summary>
    private IEnumerable<string> AliasResults => _shell.Log.Where(l => l.StartsWith("{\"sequence\":11,"));

    [Fact]
    public async Task A_share_to_whatsapp_that_is_not_installed_is_told_on_the_page()
    {
        await _shell.ClickAsync("btn-onShare-A-101");

        await _shell.WaitForTextAsync("answer-toast", t => t.StartsWith("Not shared to WhatsApp: the app is not installed", StringComparison.Ordinal),
            "the refused share told on the page");
        // Read without a wait: the refusal, "0", is expected to be on the page by the time the
        // toast shows.
        Assert.Equal("0", await _shell.TextOfAsync("answer-App-shareCallback"));
    }

    [Fact]
    public async Task A_share_to_wechat_confirmed_on_the_sheet_answers_the_page()
    {
        await _shell.ClickAsync("btn-onShare-wechat-A-101");
        await _shell.PumpUntilAsync(() => Task.FromResult(_sheet.Showing is not null), "the share sheet");

        Assert.Equal("Share to WeChat", _sheet.Showing![0]);
        Assert.Contains("Title: Garden flat A-101", _sheet.Showing);
        Assert.Contains("Link: https://listing.example/A-101", _sheet.Showing);
        // Opening the sheet alone must not answer the page; only the press on Confirm below turns
        // "–" into "1".
        Assert.Equal("–", await _shell.TextOfAsync("answer-App-shareCallback"));
        Press(_sheet.ConfirmButton);

        await _shell.WaitForTextAsync("answer-App-shareCallback", t => t == "1", "the share answer on the page");
        Assert.Null(_sheet.Showing);
    }

    [Fact]
    public async Task A_share_to_whatsapp_answers_at_once_that_it_is_not_installed()
    {
        await _shell.ClickAsync("btn-onShare-A-101");

        await _shell.WaitForTextAsync("answer-App-shareCallback", t => t == "0", "the share answer on the page");
        // A refused share is answered without asking the user, so no sheet may be open.
        Assert.Null(_sheet.Showing);
    }

    [Fact]
    public async Task A_facebook_sign_in_confirmed_on_the_sheet_shows_its_account_on_the_page_and_keeps_its_token_out_of_the_log()
    {
        var tokens = new List<string>();
        // Wraps the installed handler to catch the token on its way. The call must still be passed
        // on to it, or the sign-in would stop here and the page would never show the account.
        var manager = _sheet.ShowUserHandler!;
        _sheet.ShowUserHandler = (id, state, platform, result) =>
        {
            if (result.TryGetValue("token", out var token)) tokens.Add((string)token!);
            manager(id, state, platform, result);
        };

        await _shell.ClickAsync("btn-thirdLogin-facebook");
        await _shell.PumpUntilAsync(() => Task.FromResult(_sheet.Showing is not null), "the sign-in sheet");
        Assert.Equal(["Sign in with Facebook", "Name: Ana Müller", "ID: fb-1000001", "E-mail: ana.mueller@example.com"], _sheet.Showing);
        Press(_sheet.ConfirmButton);

        await _shell.WaitForTextAsync("account-status", t => t.StartsWith("Signed in with"), "the account on the page");
        Assert.Equal("Signed in with facebook: Ana Müller <ana.mueller@example.com>, id fb-1000001", await _shell.TextOfAsync("account-status"));
        Assert.Equal("""{"channelId":"fb-1000001","channel":"facebook","name":"Ana Müller","email":"ana.mueller@example.com","mobile":""}""",
            await _shell.TextOfAsync("answer-App-thirdLoginCallback"));
        // Proves that exactly one token was caught; with none, the check of the log below would
        // have nothing to look for and would pass unnoticed.
        var token = Assert.Single(tokens);
        Assert.DoesNotContain(_shell.Log, l => l.Contains(token));
    }

    [Fact]
    public async Task A_cancelled_google_sign_in_tells_the_page()
    {
        await _shell.ClickAsync("btn-thirdLogin-google");
        await _shell.PumpUntilAsync(() => Task.FromResult(_sheet.Showing is not null), "the sign-in sheet");
        Press(_sheet.CancelButton);

        await _shell.WaitForTextAsync("account-status", t => t == "Sign-in cancelled", "the cancelled sign-in on the page");
        // The page gets the cancellation as JSON through loginFailed, apart from the status words
        // checked above.
        Assert.Equal("""{"error":"cancel","code":"1"}""", await _shell.TextOfAsync("answer-App-loginFailed"));
    }

    /// <summary>
    /// Confirm and Fail both end without a call to thirdLoginCallback, so the page is left with the
    /// status words given here. The expected log text differs by case and tells when the shell has
    /// handled the answer.
    /// </summary>
    [Theory]
    [InlineData(true, "authorize success !Platform :Google", "Google sign-in asked for: the app tells this page only when it is cancelled or fails, not when it succeeds")]
    [InlineData(false, "fail! throwable stack = ", "Sign-in failed (the app says “登录失败”)")]
    public async Task A_google_sign_in_answered_on_the_sheet_leaves_words_on_the_page_for_what_the_app_tells_it(bool confirm, string logged, string status)
    {
        await _shell.ClickAsync("btn-thirdLogin-google");
        await _shell.PumpUntilAsync(() => Task.FromResult(_sheet.Showing is not null), "the sign-in sheet");
        Press(confirm ? _sheet.ConfirmButton : _sheet.FailButton);
        // Waits on the log rather than the page, since a successful sign-in brings the page no
        // call to wait for.
        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Log.Any(l => l.StartsWith(logged, StringComparison.Ordinal))), $"\"{logged}\" in the log");
        // Whatever the app evaluates in the page has arrived once the page answers a later call.
        await _shell.ClickAsync("btn-checkUpdate");
        await _shell.WaitForTextAsync("answer-Meset-alertVersions", t => t != "–", "the version answered after the sign-in");

        Assert.Equal(status, await _shell.TextOfAsync("account-status"));
        Assert.Equal("–", await _shell.TextOfAsync("answer-App-thirdLoginCallback"));
    }

    [Fact]
    public async Task A_notification_to_the_signed_in_agent_shows_as_a_banner_and_opened_reaches_the_page_until_sign_out()
    {
        await _shell.ClickAsync("btn-login");
        // The notification below is addressed to the alias, so it must not be sent before the
        // alias is set.
        await _shell.PumpUntilAsync(() => Task.FromResult(AliasResults.Any()), "the alias to be set");
        Assert.Equal("""{"sequence":11,"code":0,"alias":"agent-7"}""", AliasResults.Single());

        // The quotes, bracket and closing script tag would end a JavaScript string or a script
        // element if pasted in raw. The banner and the page must show them unchanged.
        await PushRig.NotifyAsync(_shell.BackEnd, new
        {
            alias = "agent-7", title = "Viewing confirmed", text = "');alert('x",
            extras = new { messageType = "visit", businessId = "B-204'\"</script>" },
        });
        await _shell.PumpUntilAsync(() => Task.FromResult(_banner.Showing is not null), "the banner");
        Assert.Equal(("Viewing confirmed", "');alert('x"), (_banner.Showing!.Title, _banner.Showing.Text));
        // The banner being up is not enough; the page hears of the notification only once it is
        // opened.
        Assert.Equal("–", await _shell.TextOfAsync("answer-App-ControlNotificationFn"));
        Press(_banner.OpenButton);

        await _shell.WaitForTextAsync("answer-App-ControlNotificationFn", t => t != "–", "the opened notification on the page");
        // The page shows messageType and businessId joined by a comma.
        Assert.Equal("visit,B-204'\"</script>", await _shell.TextOfAsync("answer-App-ControlNotificationFn"));

        await _shell.ClickAsync("btn-onLogout");
        await _shell.PumpUntilAsync(() => Task.FromResult(AliasResults.Count() == 2), "the alias to be removed");
        // Absence is shown by order: this one is sent first, to the removed alias, and the next to
        // the device itself. Had the first still arrived, the banner would be expected to read
        // "after sign-out" instead of "to this device".
        await PushRig.NotifyAsync(_shell.BackEnd, new { alias = "agent-7", title = "after sign-out" });
        await PushRig.NotifyAsync(_shell.BackEnd, new { registrationId = _push.GetRegistrationId(), title = "to this device" });
        await _shell.PumpUntilAsync(() => Task.FromResult(_banner.Showing is not null), "the notification to the device");
        Assert.Equal("to this device", _banner.Showing!.Title);
        Press(_banner.CloseButton);
        // Checked straight after the press, as the two frames that Press runs are enough to close
        // the banner.
        Assert.Null(_banner.Showing);
    }

    [Fact]
    public async Task A_notification_opened_in_the_viewer_reaches_the_page_once_after_close()
    {
        await _shell.ClickAsync("btn-unit-B-204");
        // SingleOrDefault gives null while no panel is open, so polling goes on, and throws if
        // more than one is.
        await _shell.PumpUntilAsync(() => Task.FromResult(UIManager.Instance.OpenPanels.SingleOrDefault() is UI3DPanoViewPanel), "the viewer");
        await PushRig.NotifyAsync(_shell.BackEnd, new
        {
            registrationId = _push.GetRegistrationId(), title = "Price change", extras = new { messageType = "price", businessId = "B-204" },
        });
        await _shell.PumpUntilAsync(() => Task.FromResult(_banner.Showing is not null), "the banner over the viewer");
        Press(_banner.OpenButton);
        // With the viewer open there is no web view to send to, so the opened notification has to
        // wait until the viewer closes.
        Assert.Contains("send_webview=null", _shell.Log);

        var viewer = (UI3DPanoViewPanel)UIManager.Instance.OpenPanels.Single();
        viewer.OnBack();
        await _shell.WaitForTextAsync("answer-App-ControlNotificationFn", t => t != "–", "the notification on the page after close");
        // Opening and closing the viewer a second time gives a notification that was not cleared
        // after its first delivery the chance to be sent again.
        await _shell.ClickAsync("btn-unit-B-204");
        await _shell.PumpUntilAsync(() => Task.FromResult(UIManager.Instance.OpenPanels.SingleOrDefault() is UI3DPanoViewPanel), "the viewer again");
        ((UI3DPanoViewPanel)UIManager.Instance.OpenPanels.Single()).OnBack();
        // Calls into the page arrive in order: once this one has, a second delivery would have too.
        _shell.Panel.thirdLoginSuccess("42", "google", "Ann", "ann@example.com", "");
        await _shell.WaitForTextAsync("answer-App-thirdLoginCallback", t => t != "–", "a later call into the page");

        Assert.Equal("price,B-204", await _shell.TextOfAsync("answer-App-ControlNotificationFn"));
        // The text would read the same after two equal deliveries, so the count of calls is
        // checked too. Dataset values are strings, hence "1".
        Assert.Equal("1", await _shell.Page.EvaluateAsync<string>("document.getElementById('answer-App-ControlNotificationFn').dataset.calls"));
    }
}
