/*
 * Sends text, keys, wheel turns, the back key and orientation changes to a web view and checks
 * their effect. What should happen in the page is read through a second DevTools client, polled
 * while the harness pumps. What the view reports to the app is collected by event handlers and
 * compared directly after the call, without pumping, so those events must be raised before the
 * call returns.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.WebView;

public sealed class InputTests : IDisposable
{
    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task Inserted_text_and_keys_reach_the_focused_field()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/controls.html"));
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
        // The field needs focus before text is inserted, so its centre is looked up in the page
        // and tapped.
        var (x, y) = await inspector.CentreOfAsync("field");
        web.View.Touch(new System.Drawing.Point(x, y));
        web.View.Touch();

        web.View.InsertText("héllo");
        // Backspace takes the "o" off "héllo" and leaves "héll". window.keys must hold this one
        // key, so the inserted text may not show up there as key presses.
        web.View.KeyDown("Backspace");
        web.View.KeyUp("Backspace");

        await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<string>("document.getElementById('field').value") == "héll", "the field's text");
        Assert.Equal(["Backspace"], await inspector.EvaluateAsync<string[]>("window.keys"));
    }

    [Fact]
    public async Task The_wheel_scrolls_the_page()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/tall.html"));
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);

        web.View.MouseWheel(100, 100, 0, 400);

        // The scroll position can be fractional and may take a while to arrive, so it is rounded
        // and polled until it equals the 400 sent.
        await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<int>("Math.round(window.scrollY)") == 400, "the page to scroll");
    }

    /// <summary>
    /// With no handler the view closes, and with one that agrees it closes too. A single refusal
    /// keeps it visible, even beside a handler that agreed.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], false)]
    [InlineData(new[] { true }, false)]
    [InlineData(new[] { false }, true)]
    [InlineData(new[] { true, false }, true)]
    public void The_back_key_reports_its_key_code_and_closes_only_when_every_handler_agrees(bool[] answers, bool staysVisible)
    {
        using var web = WebViewHarness.WithChromium();
        var keyCodes = new List<int>();
        var asked = 0;
        web.View.KeyCodeReceived += (_, code) => keyCodes.Add(code);
        foreach (var answer in answers) web.View.ShouldClose += _ => { asked++; return answer; };
        web.View.Show();

        web.View.PressBack();

        Assert.Equal([IWebView.BackKeyCode], keyCodes);
        // Each handler must have been asked exactly once.
        Assert.Equal(answers.Length, asked);
        Assert.Equal(staysVisible, web.View.Visible);
    }

    [Fact]
    public async Task Turning_the_screen_reports_each_new_orientation_once_and_turns_the_page()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/controls.html"));
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);
        var seen = new List<ScreenOrientation>();
        web.View.OrientationChanged += (_, orientation) => seen.Add(orientation);

        web.View.ChangeOrientation(ScreenOrientation.LandscapeLeft);
        // Repeating the current orientation must raise no event, so three calls leave two entries
        // in the list.
        web.View.ChangeOrientation(ScreenOrientation.LandscapeLeft);
        await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<string>("screen.orientation.type") == "landscape-primary", "the page to turn");
        web.View.ChangeOrientation(ScreenOrientation.Portrait);

        Assert.Equal([ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait], seen);
    }
}
