/*
 * Runs the shell against a real Chromium page and checks the messages that pass between them in
 * both directions. A typical test opens the page, clicks an element or calls the shell, then waits
 * until the page's text or the shell's log shows the result. Waiting goes through the shell
 * harness, which has to keep the shell running while the browser answers. Tests that need files or
 * settings in place prepare them before OpenAsync. The class belongs to a named xUnit collection,
 * whose tests do not run in parallel, because state such as ConfigerInfo and UIManager.Instance is
 * static.
 */
using Oradel.DevServer.Bundle;
using Oradel.DevServer.DemoFiles;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

[Collection("Desktop statics")]
public sealed class WebShellOnChromiumTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test on a new instance of the
    /// class, so every test case gets its own shell.
    /// </summary>
    private ShellOnChromium _shell = null!;

    public async Task InitializeAsync() => _shell = await ShellOnChromium.StartAsync();

    public async Task DisposeAsync() => await _shell.DisposeAsync();

    [Fact]
    public async Task The_panel_opens_the_built_in_demo_page_and_greets_it_five_seconds_after_it_loaded()
    {
        await _shell.OpenAsync();

        Assert.Contains("url:" + IWebView.StreamingAssetUrl("js/index.html"), _shell.Log);
        Assert.Equal("bundle: built-in, version 1", await _shell.TextOfAsync("bundle"));
        Assert.Equal(_shell.BackEnd.FileHost, await _shell.Page.EvaluateAsync<string>("document.getElementById('mediaHost').value"));
        Assert.True(_shell.View.Visible);
        // The dash is the text of an answer field that has had no answer. Seeing it here shows
        // that the greeting has not come before its delay.
        Assert.Equal("–", await _shell.TextOfAsync("answer-App-setIsApp"));

        // Half a second more than the delay, so the greeting is due without depending on an exact
        // boundary. Game time is advanced by the harness, so the test need not sit through the
        // delay.
        _shell.PassGameTime(UIWebViewPanel.GreetingDelaySeconds + 0.5f);

        await _shell.WaitForTextAsync("answer-App-getUnitVersion", t => t != "–", "the greeting");
        Assert.Equal("app", await _shell.TextOfAsync("answer-App-setIsApp"));
        Assert.Equal("E2E Device", await _shell.TextOfAsync("answer-App-setDeviceName"));
        Assert.Equal("9.8.7,murvane", await _shell.TextOfAsync("answer-App-getUnitVersion"));
    }

    /// <summary>
    /// Each row pairs a button with the sentence the page makes of the app's answer. The meset row
    /// expects 0B because this test puts no model into the cache.
    /// </summary>
    [Theory]
    [InlineData("btn-downloadImage-A-101", "Saved to Pictures")]
    [InlineData("btn-checkUpdate", "App version 9.8.7")]
    [InlineData("btn-clear", "Asked the app to clear the web cache")]
    [InlineData("btn-removePush", "The app only notes a stop of push: Sign out stops the agent's notifications")]
    [InlineData("btn-meset", "Saved 3D models: 0B (the web view's own cache is not counted)")]
    public async Task A_button_s_answer_is_told_on_the_page(string button, string told)
    {
        await _shell.OpenAsync();
        await _shell.ClickAsync(button);

        await _shell.WaitForTextAsync("answer-toast", t => t == told, $"\"{told}\" on the page");
        Assert.False(await _shell.Page.EvaluateAsync<bool>("document.getElementById('answer-toast').hidden"));
    }

    [Fact]
    public async Task The_alert_answered_in_the_window_is_told_on_the_page_in_words()
    {
        await _shell.OpenAsync();
        var dialogs = Oradel.Desktop.WebView.JavaScriptDialogView.In(_shell.Scene);
        // Connected before the click, so that the alert finds a listener when the page raises it.
        _shell.View.DialogOpened += dialogs.Show;

        await _shell.ClickAsync("btn-alert");
        // The page's script stands still inside the alert until it is answered, so the test waits
        // for the window's dialog and not for a page text.
        await _shell.PumpUntilAsync(() => Task.FromResult(dialogs.IsShowing), "the alert in the window");
        Assert.Equal("The viewing is booked.", dialogs.Showing!.Message);
        dialogs.Accept();

        await _shell.WaitForTextAsync("dialog-answer", t => t != "–", "the answer on the page");
        Assert.Equal("OK (an alert has no other answer)", await _shell.TextOfAsync("dialog-answer"));
    }

    [Fact]
    public async Task The_notice_of_an_opened_notification_names_it_and_a_tap_closes_it()
    {
        await _shell.OpenAsync();
        // Calls the page's function directly, as the shell would on an opened notification, so no
        // real notification is needed.
        _shell.View.EvaluateJavaScript(PageCalls.ControlNotificationFn("visit", "B-204"));
        await _shell.WaitForTextAsync("notice", t => t.StartsWith("Opened notification"), "the notice at the foot of the page");
        Assert.Equal("Opened notification: visit, B-204 (tap to close)", await _shell.TextOfAsync("notice"));

        await _shell.ClickAsync("notice");

        await _shell.PumpUntilAsync(() => _shell.Page.EvaluateAsync<bool>("document.getElementById('notice').hidden"), "the notice closed by the tap");
    }

    /// <summary>
    /// The first two rows pass a calendar result to the page. Null is no result at all: it selects
    /// the back key call, which shares the same toast and so fits the same test.
    /// </summary>
    [Theory]
    [InlineData("0", "Added to the calendar")]
    [InlineData("1", "Not added to the calendar: the app may not use the calendar, or the entry failed")]
    [InlineData(null, "The back key reached this page, which stays: it has no page to go back to")]
    public async Task An_answer_of_the_app_is_told_in_words(string? calendarResult, string told)
    {
        await _shell.OpenAsync();
        _shell.View.EvaluateJavaScript(calendarResult is null ? PageCalls.OnBackClick() : PageCalls.SureToRemind(calendarResult));
        await _shell.WaitForTextAsync("answer-toast", t => t == told, $"\"{told}\" on the page");
    }

    [Theory]
    [InlineData("btn-onLogout", "Agent agent-7 signed out: push notifications to this agent stop")]
    [InlineData("btn-onThirdLogout", "Signed out of Google")]
    [InlineData("btn-onThirdLogout-facebook", "Signed out of Facebook")]
    public async Task A_sign_out_is_told_on_the_page_as_what_it_ends(string button, string status)
    {
        await _shell.OpenAsync();
        await _shell.ClickAsync(button);
        // Waits for any change from the signed-out text and compares afterwards, so that a wrong
        // status fails with both texts shown instead of as a timeout.
        await _shell.WaitForTextAsync("account-status", t => t != "Not signed in", "the account's status after the sign-out");
        Assert.Equal(status, await _shell.TextOfAsync("account-status"));
    }

    [Fact]
    public async Task The_tour_button_hands_the_listed_units_tour_to_the_system_and_says_so_on_the_page()
    {
        await _shell.OpenAsync();
        var toSystem = new List<string>();
        // Collects the addresses instead of opening them. Single() below then also fails if one
        // click hands over two.
        _shell.View.SystemUrlRequested += (_, url) => toSystem.Add(url);
        // The tour belongs to a listed unit, so the list must have arrived before the button is
        // clicked.
        await _shell.WaitForTextAsync("units-status", t => t.Contains(" units from "), "the unit list on the page");

        await _shell.ClickAsync("btn-window-tour");

        await _shell.PumpUntilAsync(() => Task.FromResult(toSystem.Count > 0), "the tour's address handed to the system");
        // The trailing slash is trimmed because the path brings its own: a host ending in "/"
        // would otherwise give "//tours".
        Assert.Equal(_shell.BackEnd.FileHost.TrimEnd('/') + "/tours/garden-flat.html", toSystem.Single());
        await _shell.WaitForTextAsync("browser-answer", t => t.StartsWith("The tour of Garden flat A-101 went to the system's browser"), "the page's answer");
    }

    [Fact]
    public async Task The_downloaded_bundle_opens_shows_which_it_is_and_its_messages_are_answered()
    {
        // Builds a downloaded bundle by hand: the demo site's files go into the persistent data
        // folder, then the info file is written with version 3. Writing it last lets it replace an
        // info file that came with the copy, whereas File.Copy would throw on one already there.
        var installed = _shell.Folder("data/StreamingAssets");
        foreach (var file in Directory.GetFiles(DemoBundle.SiteFolder))
            File.Copy(file, Path.Combine(installed, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(installed, DemoBundle.InfoFile), DemoBundle.BundleInfo("3"));
        // Has to be set before OpenAsync, which loads the page: with false the panel takes the
        // downloaded copy under persistent data and not the built-in one.
        _shell.Controller.isLoadStreamingAssets = false;

        await _shell.OpenAsync();
        await _shell.ClickAsync("btn-checkUpdate");

        Assert.Contains("url:" + IWebView.PersistentDataUrl("StreamingAssets/index.html"), _shell.Log);
        Assert.Equal("bundle: downloaded, version 3", await _shell.TextOfAsync("bundle"));
        Assert.Equal(_shell.BackEnd.FileHost, await _shell.Page.EvaluateAsync<string>("document.getElementById('mediaHost').value"));
        await _shell.WaitForTextAsync("answer-Meset-alertVersions", t => t == "9.8.7", "the version on the page");
    }

    /// <summary>
    /// The framed file sends its message in two ways: by navigating its own frame, and from a
    /// further frame nested inside it.
    /// </summary>
    [Theory]
    [InlineData("location.href = 'oradel://checkUpdate'")]
    [InlineData("document.body.append(Object.assign(document.createElement('iframe'), { src: 'oradel://checkUpdate' }))")]
    public async Task A_local_file_framed_in_the_built_in_page_gets_nothing_carried_out(string send)
    {
        var elsewhere = Path.Combine(_shell.Folder("elsewhere"), "framed.html");
        File.WriteAllText(elsewhere, $"<!doctype html><html><body><script>{send}</script></body></html>");
        await _shell.OpenAsync();
        // The page's own click comes first to prove that checkUpdate is answered here. Without it,
        // the later silence could just as well mean a broken message path.
        await _shell.ClickAsync("btn-checkUpdate");
        await _shell.WaitForTextAsync("answer-Meset-alertVersions", t => t == "9.8.7", "the page's own message answered");
        // Overwrites the earlier answer with 'reset' so that a second one would be visible, then
        // adds the frame. Serializing the address as JSON yields a quoted and escaped JavaScript
        // string literal.
        await _shell.Page.EvaluateAsync<bool>($"(() => {{ document.getElementById('answer-Meset-alertVersions').textContent = 'reset'; document.body.append(Object.assign(document.createElement('iframe'), {{ src: {System.Text.Json.JsonSerializer.Serialize(new Uri(elsewhere).AbsoluteUri)} }})); return true; }})()");

        // The count must be exactly one: the page's own click adds no such error, and the framed
        // file sends a single message.
        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Errors.Count(e => e == "msg ignored: the page that sent it is not one of the app's own") == 1), "the framed file's message refused");
        // Gives an answer that is merely late a chance to arrive before the field is checked for
        // still saying 'reset'.
        _shell.PassGameTime(1);

        Assert.Equal("reset", await _shell.TextOfAsync("answer-Meset-alertVersions"));
    }

    [Fact]
    public async Task Pressing_meset_on_the_page_reaches_the_shell_and_the_cache_size_shows_on_the_page()
    {
        // The file must exist before the button asks for the size. Its 1536 bytes are 1.5 KB,
        // which the shell reports as the whole number 2KB.
        Directory.CreateDirectory(Path.Combine(ConfigerInfo.filePath, "A-101"));
        File.WriteAllBytes(Path.Combine(ConfigerInfo.filePath, "A-101", "model.glb"), new byte[1536]);
        await _shell.OpenAsync();

        await _shell.ClickAsync("btn-meset");

        await _shell.WaitForTextAsync("answer-Settings-setSize", t => t != "–", "the cache size on the page");
        Assert.Equal("2KB", await _shell.TextOfAsync("answer-Settings-setSize"));
        Assert.Contains("msg:meset", _shell.Log);
        Assert.Contains("humanSize:2KB", _shell.Log);
    }

    [Fact]
    public async Task Saving_a_unit_picture_writes_it_into_the_oradel_album_and_tells_the_page()
    {
        await _shell.OpenAsync();
        var image = _shell.BackEnd.FileHost + DemoMedia.ImagePath("A-101");

        await _shell.ClickAsync("btn-downloadImage-A-101");

        await _shell.WaitForTextAsync("answer-App-saveSuccess", t => t != "–", "the save answer on the page");
        // The answer joins three values with commas: the result 1, the picture's address and the
        // unit.
        Assert.Equal($"1,{image},A-101", await _shell.TextOfAsync("answer-App-saveSuccess"));
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(_shell.PicturesFolder, "Oradel")));
        // The name is a time stamp that differs on each run, so only its form is checked. Decoding
        // the bytes below shows that a whole picture was written and not just a file of that name.
        Assert.Matches(@"\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.png$", saved);
        Assert.True(new Texture2D(2, 2).LoadImage(File.ReadAllBytes(saved)));
    }

    [Fact]
    public async Task The_user_context_of_a_unit_button_reaches_the_shell_and_opens_the_unit_viewer()
    {
        await _shell.OpenAsync();
        // The plus, slash and equals sign have meanings of their own in addresses and queries. A
        // token holding them shows whether the context survives its way from the page to the
        // shell.
        await _shell.SetValueAsync("token", "t+o/k=en");

        await _shell.ClickAsync("btn-unit-B-204");

        // The unit is set from the page's message some time after the click, so the other fields
        // are read only once it has arrived.
        await _shell.PumpUntilAsync(() => Task.FromResult(ConfigerInfo.unitID == "B-204"), "the user context");
        Assert.Equal(("agent-7", "t+o/k=en", "broker-3", "demo"), (ConfigerInfo.agentId, ConfigerInfo.token, ConfigerInfo.brokeId, ConfigerInfo.source));
        // Single() also demands that the viewer is the only open panel, and the web view has to be
        // hidden behind it.
        Assert.IsType<UI3DPanoViewPanel>(UIManager.Instance.OpenPanels.Single());
        Assert.False(_shell.View.Visible);
        // The token must not appear in any log line, although the message that carried it was
        // handled.
        Assert.DoesNotContain(_shell.Log, l => l.Contains("t+o/k=en"));
    }

    /// <summary>
    /// Each name would break a script call put together without escaping: by ending the string
    /// early, by a raw line break, or by closing the script element.
    /// </summary>
    [Theory]
    [InlineData("O'Brien \"the agent\"")]
    [InlineData("back\\slash and\nnew line\r\n")]
    [InlineData("</script><b>' + alert(1) + '</b>")]
    public async Task A_sign_in_name_with_quotes_backslashes_and_line_breaks_reaches_the_page_unchanged(string name)
    {
        await _shell.OpenAsync();

        _shell.Panel.thirdLoginSuccess("42", "google", name, "ann@example.com", "");

        await _shell.WaitForTextAsync("answer-App-thirdLoginCallback", t => t != "–", "the sign-in answer");
        // Parses the answer in the page itself, so the comparison is with the name the page's
        // script would see and not with its escaped form.
        var received = await _shell.Page.EvaluateAsync<string>("JSON.parse(document.getElementById('answer-App-thirdLoginCallback').textContent).name");
        Assert.Equal(name, received);
    }

    [Fact]
    public async Task A_local_page_outside_the_apps_bundles_is_not_answered()
    {
        await _shell.OpenAsync();
        var stranger = Path.Combine(_shell.Folder("elsewhere"), "page.html");
        // The page defines the function that an answer would call and lets it write the title, so
        // being answered would leave a trace. The link is 200 pixels high to give the click a
        // large target.
        File.WriteAllText(stranger, """
            <!DOCTYPE html><script>window.Meset = { alertVersions: v => document.title = "answered " + v };</script>
            <a id="ask" href="oradel://checkUpdate" style="display:block;height:200px">ask</a>
            """);
        // The log already holds the load of the app's own page. Comparing with the earlier count
        // keeps the wait from ending on that old entry.
        var loads = _shell.Log.Count(l => l == "OnLoadComplete");
        _shell.View.Load(new Uri(stranger).AbsoluteUri);
        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Log.Count(l => l == "OnLoadComplete") > loads), "the stranger page");

        await _shell.ClickAsync("ask");

        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Errors.Contains("msg ignored: the page that sent it is not one of the app's own")), "the refusal");
        _shell.PassGameTime(1);
        // The page sets no title of its own, so an empty one means that alertVersions was never
        // called.
        Assert.Equal("", await _shell.Page.EvaluateAsync<string>("document.title"));
    }
}
