/*
 * Drives a real Chromium view with synthetic touches and checks what the page itself observes.
 * Each test loads touch.html from a loopback server through WebViewHarness, attaches a
 * DevToolsProbe to the same view and reads page state by evaluating script. A Touch call passes
 * the fingers that are down at that moment, so leaving a point out lifts that finger and a call
 * without points lifts the last ones. The page reacts some time after the call, so the gesture
 * tests poll with PumpUntilAsync, which also runs the view's posted main-thread work between
 * looks.
 */
using System.Drawing;

namespace Oradel.Desktop.Tests.WebView;

public sealed class TouchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share a server.
    /// </summary>
    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task The_page_sees_a_touch_phone_of_the_device_model()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/touch.html"));
        await using var page = await DevToolsProbe.ConnectAsync(web.View);

        Assert.True(await page.EvaluateAsync<bool>("'ontouchstart' in window"));
        Assert.True(await page.EvaluateAsync<bool>("matchMedia('(pointer: coarse)').matches"));
        Assert.True(await page.EvaluateAsync<int>("navigator.maxTouchPoints") > 1);
        var agent = await page.EvaluateAsync<string>("navigator.userAgent");
        // Anchored at both ends, so the agent must read as a mobile Android Chrome from start to
        // finish, with only the version numbers and the part before Chrome left open.
        Assert.Matches(@"^Mozilla/5\.0 \(Linux; Android \d+; Oradel Desktop\) .* Chrome/\d+\.[\d.]+ Mobile Safari/537\.36$", agent);
        // Browsers expose userAgentData only in secure contexts; a loopback address counts as one
        // even over plain HTTP.
        Assert.True(await page.EvaluateAsync<bool>("navigator.userAgentData.mobile"));
    }

    [Fact]
    public async Task A_drag_scrolls_the_page_as_a_finger_does_and_selects_nothing()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/touch.html"));
        await using var page = await DevToolsProbe.ConnectAsync(web.View);

        // Eleven calls, y = 250, 230, ... 50: one finger down, then ten moves that carry it 200 px
        // up inside the 300 px high view. The check for more than 150 leaves room for the distance
        // a browser uses up before it takes a movement for a scroll.
        for (var y = 250; y >= 50; y -= 20) web.View.Touch(new Point(40, y));
        web.View.Touch();

        await web.PumpUntilAsync(async () => await page.EvaluateAsync<double>("scrollY") > 150, "the page to scroll");
        // The scroll can pass its mark before the lift is recorded, so the full list is read only
        // after touchend has shown up.
        await web.PumpUntilAsync(async () => (await page.EvaluateAsync<string[]>("seen")).Contains("touchend"), "the finger lifted");
        Assert.Equal("", await page.EvaluateAsync<string>("getSelection().toString()"));
        // The exact list also rules out mousedown and click, which would mean the drag had arrived
        // as mouse input as well.
        Assert.Equal(["touchstart", "touchmove", "touchend"], await page.EvaluateAsync<string[]>("seen"));
    }

    [Fact]
    public async Task A_tap_is_a_click_and_a_long_press_opens_the_context_menu()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/touch.html"));
        await using var page = await DevToolsProbe.ConnectAsync(web.View);

        web.View.Touch(new Point(60, 30));
        web.View.Touch();
        await web.PumpUntilAsync(async () => (await page.EvaluateAsync<string[]>("seen")).Contains("click"), "the tap's click");
        // Here mousedown and click follow touchend because the browser derives them from the
        // finished tap. Click comes last, so having waited for it means the list is complete.
        Assert.Equal(["touchstart", "touchend", "mousedown", "click"], await page.EvaluateAsync<string[]>("seen"));

        // Empties the list inside the page; otherwise the first tap's click would still be there
        // and fail the last assertion. The assignment evaluates to 0, which fits the int result.
        await page.EvaluateAsync<int>("seen.length = 0");
        web.View.Touch(new Point(60, 30));
        web.View.LongPress(new Point(60, 30));
        web.View.Touch();
        await web.PumpUntilAsync(async () => (await page.EvaluateAsync<string[]>("seen")).Contains("contextmenu"), "the long press");
        // An event that must not come cannot be waited for, so the page gets 300 ms in which a
        // late click could still arrive.
        await page.EvaluateAsync<int>("new Promise(done => setTimeout(() => done(0), 300))");
        Assert.DoesNotContain("click", await page.EvaluateAsync<string[]>("seen"));
    }

    [Fact]
    public async Task Two_fingers_moving_apart_zoom_the_page_in()
    {
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(_server.Url("/touch.html"));
        await using var page = await DevToolsProbe.ConnectAsync(web.View);

        // Thirteen steps around the view's centre (200, 150): d = 10 puts the fingers at (190,
        // 145) and (210, 155), d = 130 at (70, 85) and (330, 215). The spread grows thirteenfold,
        // so a scale above 1.5 proves the zoom and its direction without fixing an exact factor.
        for (var d = 10; d <= 130; d += 10) web.View.Touch(new Point(200 - d, 150 - d / 2), new Point(200 + d, 150 + d / 2));
        web.View.Touch();

        await web.PumpUntilAsync(async () => await page.EvaluateAsync<double>("visualViewport.scale") > 1.5, "the page to zoom in");
    }

    [Fact]
    public async Task Lifting_the_second_finger_leaves_the_first_on_the_page()
    {
        var errors = new List<string>();
        // Other tests log too, at the same time: only this view's touch commands count.
        void Listen(string message, Engine.LogLevel level) { if (message.StartsWith("webview touch")) lock (errors) errors.Add(message); }
        // Logged is a static event, so the handler must come off again in the finally block or it
        // would outlive the test. It may be called from other threads, hence the lock around the
        // list.
        Engine.Debug.Logged += Listen;
        try
        {
            using var web = WebViewHarness.WithChromium();
            web.LoadAndWait(_server.Url("/touch.html"));
            await using var page = await DevToolsProbe.ConnectAsync(web.View);

            web.View.Touch(new Point(100, 250));
            web.View.Touch(new Point(100, 250), new Point(300, 50));
            // Leaving out (300, 50) lifts the second finger while the first moves 10 px in the
            // same call, so one call has to yield both a lift and a move.
            web.View.Touch(new Point(100, 240));
            for (var y = 230; y >= 50; y -= 20) web.View.Touch(new Point(100, y));
            web.View.Touch();

            await web.PumpUntilAsync(async () => (await page.EvaluateAsync<string[]>("seen")).Contains("touchend"), "the last finger lifted");
            lock (errors) Assert.Empty(errors);
        }
        finally { Engine.Debug.Logged -= Listen; }
    }
}
