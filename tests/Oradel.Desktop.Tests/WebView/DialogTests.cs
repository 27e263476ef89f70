/*
 * Runs scripts that open alert, confirm and prompt in a Chromium view and answers them through the
 * dialog view of a scene. The constructor puts a headless device and the scene into static state,
 * then gets the dialog view from that scene. Each test subscribes the dialog view to the web
 * view's events, loads a page, starts a script and pumps until the dialog shows. The outcome
 * travels back through document.title, which a second DevTools client reads once the answer has
 * released the script.
 */
using Oradel.Desktop.WebView;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>The page's alert, confirm and prompt shown in the window's dialog overlay and answered there.</summary>
[Collection("Desktop statics")]
public sealed class DialogTests : IDisposable
{
    private readonly LoopbackPageServer _server = new(TestPages.All);
    private readonly Scene _scene = new();
    private readonly JavaScriptDialogView _dialogs;

    public DialogTests()
    {
        // The device and the current scene are static, so they are set before the dialog view is
        // made. The size matches the 450 by 800 given to the mouse and keyboard source in the
        // typing step.
        Platform.Device = new HeadlessDevice { ScreenWidth = 450, ScreenHeight = 800 };
        Scene.Current = _scene;
        _dialogs = JavaScriptDialogView.In(_scene);
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Typed text goes after the prompt's default: "Ann" with "e 李" gives "Anne 李". A dismissed
    /// prompt yields null whatever was typed, and an alert yields undefined either way.
    /// </summary>
    public static TheoryData<string, string, string, string> Answers => new()
    {
        // script whose result becomes the title, how the user answers, what the field was given, the page's result
        { "confirm('Delete the unit?')", "ok", "", "true" },
        { "confirm('Delete the unit?')", "cancel", "", "false" },
        { "confirm('Delete the unit?')", "back", "", "false" },
        { "prompt('Your name?', 'Ann')", "ok", "", "Ann" },
        { "prompt('Your name?', 'Ann')", "ok", "e 李", "Anne 李" },
        { "prompt('Your name?', 'Ann')", "cancel", "e", "null" },
        { "prompt('Your name?')", "back", "x", "null" },
        { "alert('Saved')", "ok", "", "undefined" },
        { "alert('Saved')", "back", "", "undefined" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_page_gets_what_the_user_answers_in_the_window(string script, string answer, string typed, string result)
    {
        using var web = WebViewHarness.WithChromium();
        web.View.DialogOpened += _dialogs.Show;
        web.LoadAndWait(_server.Url("/controls.html"));
        await using var page = await DevToolsProbe.ConnectAsync(web.View);

        // String() turns true, null and undefined into text, so one title comparison serves all
        // three kinds of dialog. The assignment runs after the dialog returns.
        web.View.EvaluateJavaScript($"document.title = String({script});");
        web.PumpUntil(() => _dialogs.IsShowing, "the dialog");
        var shown = _dialogs.Showing!;
        // The slice takes what stands between the first two quotes, so prompt('Your name?', 'Ann')
        // gives Your name? without the default.
        Assert.Equal(script[(script.IndexOf('\'') + 1)..script.IndexOf('\'', script.IndexOf('\'') + 1)], shown.Message);
        Assert.Equal(shown.Kind != JavaScriptDialogKind.Alert, _dialogs.CancelButton.SceneObject.ActiveInHierarchy);
        // Typed in the window: the router hands the text to the dialog, which takes the keys while it shows.
        var typing = new InputRouter();
        typing.Add(new SceneTarget(() => false));
        typing.Route(new MouseKeyboard(450, 800, System.Numerics.Vector2.Zero), TypedKeys.None with { Text = [typed] }, back: false, new HashSet<KeyCode>());
        if (answer == "ok") _dialogs.Accept();
        else if (answer == "cancel") _dialogs.Cancel();
        else
        {
            var router = new InputRouter();
            // The callback throws, so a back press that reaches the page's side fails the test
            // instead of passing unnoticed.
            router.Add(new SceneTarget(() => throw new Xunit.Sdk.XunitException("the back key went past the dialog to the page")));
            router.PressBack();
        }

        Assert.False(_dialogs.IsShowing);
        await web.PumpUntilAsync(async () => await page.EvaluateAsync<string>("document.title") == result, $"the title to become {result}");
    }

    [Fact]
    public async Task Dialogs_wait_in_turn_and_one_closed_by_the_page_leaves_the_window()
    {
        using var web = WebViewHarness.WithChromium();
        web.View.DialogOpened += _dialogs.Show;
        web.View.DialogClosed += _dialogs.Forget;
        web.LoadAndWait(_server.Url("/controls.html"));
        await using var page = await DevToolsProbe.ConnectAsync(web.View);

        // The second confirm is not called until the first returns, so the answers must come in
        // order; join() makes "true,false" of them.
        web.View.EvaluateJavaScript("document.title = [confirm('first'), confirm('second')].join();");
        web.PumpUntil(() => _dialogs.Showing?.Message == "first", "the first dialog");
        _dialogs.Accept();
        web.PumpUntil(() => _dialogs.Showing?.Message == "second", "the second dialog");
        _dialogs.Cancel();
        await web.PumpUntilAsync(async () => await page.EvaluateAsync<string>("document.title") == "true,false", "both answers");

        web.View.EvaluateJavaScript("alert('left open')");
        web.PumpUntil(() => _dialogs.IsShowing, "the alert");
        // Nobody answers this alert. Loading another page must end it, and the DialogClosed
        // subscription takes it out of the window.
        web.View.Load(_server.Url("/tall.html"));
        web.PumpUntil(() => !_dialogs.IsShowing, "the alert to go with its page");
    }
}
