/*
 * Sends window input through an InputRouter to the web view layer and checks what the Chromium
 * page makes of it. Route hands over one sample of mouse and keys, and a following Frame lets the
 * shell act on it, so gestures are built as a series of samples. The tests cover clicks, drags,
 * keys and the back key, and an overlay that has to keep clicks from the page. Setup registers the
 * layer and the scene with the router before the page opens.
 */
using System.Numerics;
using Oradel.Desktop.WebView;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.EndToEnd;

[Collection("Desktop statics")]
public sealed class WebViewLayerTests : IAsyncLifetime
{
    private readonly WebViewLayer _layer = new();
    private readonly InputRouter _router = new();
    private ShellOnChromium _shell = null!;

    public async Task InitializeAsync()
    {
        _shell = await ShellOnChromium.StartAsync();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _router.Add(_layer);
        _router.Add(new SceneTarget(() => false));
        await _shell.OpenAsync();
    }

    public async Task DisposeAsync()
    {
        // The layer goes first, while the shell whose view it serves still exists.
        _layer.Dispose();
        await _shell.DisposeAsync();
    }

    /// <summary>A canvas above the shell's that takes the pointer everywhere, as the window's prompts do.</summary>
    private static SceneObject Overlay()
    {
        var root = new SceneObject("Overlay");
        // The high sorting order puts this canvas above the shell's, so it is the first to be hit
        // by the pointer.
        root.AddComponent<Canvas>().SortingOrder = 100;
        root.AddComponent<GraphicRaycaster>();
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(root.Transform, false);
        // Anchors from zero to one with no extra size stretch the cover over its whole parent,
        // leaving no gap for a click to slip through.
        var rect = cover.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        cover.AddComponent<Image>().RaycastTarget = true;
        return root;
    }

    /// <summary>Moves to the button's place in the window, presses and releases there, one input sample each.</summary>
    private async Task ClickThroughLayerAsync(string id)
    {
        // The scrolling must come before the centre is read, since it moves the element. A button
        // outside the visible part could not be hit at all.
        await _shell.Page.EvaluateAsync<bool>($"(() => {{ document.getElementById('{id}').scrollIntoView({{ block: 'center' }}); return true; }})()");
        var (x, y) = await _shell.Page.CentreOfAsync(id);
        // The centre is relative to the page, so the view's corner is added: a centre of (100, 40)
        // in a view at (0, 60) is clicked at (100, 100).
        var at = new Vector2(_shell.View.Frame.X + x, _shell.View.Frame.Y + y);
        // Up, down, up: the first sample only moves the pointer there, and the change between
        // samples makes the press and the release.
        foreach (var left in new[] { false, true, false })
        {
            Route(new MouseKeyboard(_shell.Device.ScreenWidth, _shell.Device.ScreenHeight, at, Left: left));
            _shell.Frame();
        }
    }

    private void Route(MouseKeyboard window) => _router.Route(window, TypedKeys.None, back: false, new HashSet<KeyCode>());

    [Fact]
    public async Task A_click_in_the_window_over_the_page_reaches_the_shell_and_its_answer_shows_on_the_page()
    {
        await ClickThroughLayerAsync("btn-checkUpdate");

        await _shell.WaitForTextAsync("answer-Meset-alertVersions", t => t != "–", "the version on the page");
        Assert.Equal("9.8.7", await _shell.TextOfAsync("answer-Meset-alertVersions"));
        Assert.Contains("msg:checkUpdate", _shell.Log);
    }

    [Fact]
    public async Task A_mouse_drag_over_the_page_scrolls_it_as_a_finger_would()
    {
        var from = new Vector2(_shell.View.Frame.X + 200, _shell.View.Frame.Y + 500);
        // Thirteen pressed samples move the pointer up by 30 pixels each, 360 in all. The release
        // follows at the last point, so it adds no movement.
        for (var step = 0; step <= 12; step++)
        {
            Route(new MouseKeyboard(_shell.Device.ScreenWidth, _shell.Device.ScreenHeight, from - new Vector2(0, step * 30), Left: true));
            _shell.Frame();
        }
        Route(new MouseKeyboard(_shell.Device.ScreenWidth, _shell.Device.ScreenHeight, from - new Vector2(0, 360)));

        // Asks for 200 of the 360 pixels, leaving room for the part of a drag that does not turn
        // into scrolling. The empty selection below shows that the drag did not mark text, as a
        // mouse normally would.
        await _shell.PumpUntilAsync(async () => await _shell.Page.EvaluateAsync<double>("scrollY") > 200, "the page to scroll");
        Assert.Equal("", await _shell.Page.EvaluateAsync<string>("getSelection().toString()"));
    }

    [Fact]
    public async Task A_click_on_an_overlay_above_the_page_does_not_reach_the_page()
    {
        var overlay = Overlay();
        await ClickThroughLayerAsync("btn-checkUpdate");
        // A click that must not arrive gives nothing to wait for, so frames run for 1.5 seconds to
        // let a wrong one show up in the log.
        var end = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < end)
        {
            _shell.Frame();
            await Task.Delay(10);
        }
        Assert.DoesNotContain("msg:checkUpdate", _shell.Log);

        // The same click without the overlay is the control: it shows that the overlay was what
        // held the first one back.
        overlay.SetActive(false);
        await ClickThroughLayerAsync("btn-checkUpdate");

        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Log.Contains("msg:checkUpdate")), "the click without the overlay");
    }

    [Fact]
    public async Task Two_presses_of_a_key_within_one_sample_reach_the_page_as_two()
    {
        await ClickThroughLayerAsync("agentId");
        await _shell.PumpUntilAsync(async () => await _shell.Page.EvaluateAsync<string>("document.activeElement.id") == "agentId", "the field's focus");
        var tab = new HashSet<Raylib_cs.KeyboardKey> { Raylib_cs.KeyboardKey.Tab };

        // Tab is pressed and released within the one sample, and ExtraPresses adds one more press,
        // making two. The focus should move from agentId past the token to brokeId.
        _router.Route(new MouseKeyboard(_shell.Device.ScreenWidth, _shell.Device.ScreenHeight, Vector2.Zero),
            TypedKeys.None with { Pressed = tab, Released = tab, ExtraPresses = new Dictionary<Raylib_cs.KeyboardKey, int> { [Raylib_cs.KeyboardKey.Tab] = 1 } },
            back: false, new HashSet<KeyCode>());

        // One press would stop on the token's field.
        await _shell.PumpUntilAsync(async () => await _shell.Page.EvaluateAsync<string>("document.activeElement.id") == "brokeId", "the focus two fields on");
    }

    [Fact]
    public async Task The_back_key_reaches_the_shown_page_and_its_panel_tells_the_page()
    {
        _router.PressBack();

        await _shell.WaitForTextAsync("answer-APP-OnBackClick", t => t != "–", "the back key on the page");
        Assert.Equal("(called)", await _shell.TextOfAsync("answer-APP-OnBackClick"));
        Assert.True(_shell.View.Visible);
        Assert.Contains("OnShouldClose", _shell.Log);
    }
}
