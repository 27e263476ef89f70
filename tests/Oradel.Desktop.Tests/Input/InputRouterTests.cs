/*
 * Checks which of the stacked targets receives the back key, a click or a drag when the window's
 * input passes through the router. The constructor puts a full-screen button and a finger counter
 * in the scene, adds a notification banner, and registers the scene with the router as a target
 * for the back key. Each test shows an overlay, runs a frame, then feeds window samples through
 * the router into the harness's next frame. The scene's three counters tell whether anything got
 * past the overlay, and the overlay's own showing state tells whether it reacted.
 */
using System.Numerics;
using Oradel.Desktop.Tests.Services;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Input;

/// <summary>
/// The window's overlays stacked over a scene whose whole screen is one button and whose fingers are counted,
/// with the router between the window and the engine: the back key and a click reach only the top-most target.
/// </summary>
[Collection("Desktop statics")]
public sealed class InputRouterTests : IDisposable
{
    private readonly ServicesHarness _h = new();
    private readonly InputRouter _router = new();
    private readonly NotificationBanner _banner;
    /// <summary>
    /// Raised by the scene's own back handler and button, so zero means that an overlay kept the
    /// input and the scene never heard it.
    /// </summary>
    private int _sceneBacks, _sceneClicks;
    private readonly FingerCount _fingers;

    public InputRouterTests()
    {
        _banner = new SceneObject("Banner", _h.Scene).AddComponent<NotificationBanner>();
        var scene = new SceneObject("SceneUi", _h.Scene);
        OverlayUi.AddCanvas(scene, 0, takesPointer: true);
        OverlayUi.TextButton(OverlayUi.Fill(scene.Transform, "Everywhere"), "scene", Color.White, OverlayUi.Ink, () => _sceneClicks++);
        _fingers = scene.AddComponent<FingerCount>();
        // The increment makes the result true on each call, so the scene counts the back key and
        // claims it in one expression.
        _router.Add(new SceneTarget(() => ++_sceneBacks > 0));
        _h.Frame();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>Counts the fingers the scene's components saw go down.</summary>
    private sealed class FingerCount : Component
    {
        public int Began;

        /// <summary>
        /// Reads the scene's input after routing. A press kept by an overlay therefore leaves the
        /// count at 0, even where no button would have noticed it.
        /// </summary>
        protected override void Update() => Began += Scene.Input.Touches.Count(t => t.Phase == TouchPhase.Began);
    }

    /// <summary>
    /// One sample is one routed window state followed by one frame on the result, so two calls are
    /// needed for anything that depends on a change between frames.
    /// </summary>
    private void Sample(MouseKeyboard window, bool back = false) =>
        _h.Frame(_router.Route(window, TypedKeys.None, back, new HashSet<KeyCode>()));

    private void Back() => Sample(new MouseKeyboard(450, 800, Vector2.Zero), back: true);

    /// <summary>A press and a release at a point of the window, pixels from the top left, one sample each.</summary>
    private void Click(Vector2 window)
    {
        Sample(new MouseKeyboard(450, 800, window, Left: true));
        // Left is omitted and so counts as up. The release comes at the same point as the press,
        // which makes the pair a click and not a drag.
        Sample(new MouseKeyboard(450, 800, window));
    }

    private static Vector2 WindowPoint(Button button)
    {
        var engine = button.GetComponent<Image>()!.ScreenRect.Center;
        // The engine counts y upwards from the bottom and the window counts it downwards from the
        // top. In a window 800 high, engine row 0 becomes 799 and engine row 799 becomes 0.
        return new Vector2(engine.X, 800 - 1 - engine.Y);
    }

    public static TheoryData<string> Tops => new() { "prompt", "sheet", "dialler", "banner" };

    /// <summary>
    /// Opens one overlay by the name used in the test data. Showing is a delegate because tests ask
    /// it again after the input, when a plain value would be out of date.
    /// </summary>
    private (Func<bool> Showing, Button Control) Show(string top)
    {
        switch (top)
        {
            case "prompt":
                AndroidPermissionManager.RequestPermissions([AndroidPermission.CAMERA]);
                return (() => _h.Overlays.PermissionPrompt.IsShowing, _h.Overlays.PermissionPrompt.DenyButton);
            case "sheet":
                Platform.ShareSheet.Share(new ShareContent { Title = "Share unit 3", Text = "A bright flat" });
                return (() => _h.Overlays.ShareSheet.IsShowing, _h.Overlays.ShareSheet.CancelButton);
            case "dialler":
                var dialler = DiallerSheet.In(_h.Scene);
                dialler.Show("123");
                _h.Frame();
                return (() => dialler.IsShowing, dialler.CloseButton);
            default:
                _banner.Show(PushNotification.From("""{"title":"Viewing","text":"Tomorrow 10:00"}""")!);
                return (() => _banner.IsShowing, _banner.CloseButton);
        }
    }

    /// <summary>
    /// The same point is clicked twice. The first click closes the overlay and leaves the scene at
    /// (0, 0); the second finds nothing above the scene and gives (1, 1), which proves that the
    /// scene's button was there all along.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tops))]
    public void A_click_on_the_top_most_overlay_works_its_control_and_nothing_below_hears_it(string top)
    {
        var (showing, control) = Show(top);
        _h.Frame();
        Assert.True(showing());

        Click(WindowPoint(control));

        Assert.False(showing(), $"the {top}'s control took the click");
        Assert.Equal((0, 0), (_sceneClicks, _fingers.Began));
        Click(WindowPoint(control));
        Assert.Equal((1, 1), (_sceneClicks, _fingers.Began));
    }

    [Theory]
    [InlineData("prompt", true)]
    [InlineData("sheet", true)]
    [InlineData("dialler", true)]
    [InlineData("banner", false)]
    public void The_back_key_closes_only_the_top_most_overlay_that_takes_it_and_reaches_the_scene_once_nothing_does(string top, bool takesBack)
    {
        var (showing, _) = Show(top);
        _h.Frame();

        Back();

        Assert.Equal(!takesBack, showing());
        // An overlay that takes the key leaves the scene at 0, then at 1 after the second press.
        // The banner does not take it, so the scene counts both presses, 1 and then 2, while the
        // banner stays up.
        Assert.Equal(takesBack ? 0 : 1, _sceneBacks);
        Back();
        Assert.Equal(takesBack ? 1 : 2, _sceneBacks);
    }

    [Fact]
    public void A_drag_begun_on_the_banner_stays_the_banner_s_when_it_leaves_it()
    {
        Show("banner");
        _h.Frame();
        var on = WindowPoint(_banner.OpenButton);

        Sample(new MouseKeyboard(450, 800, on, Left: true));
        // The button is still held 400 pixels further down, over the scene's button, and is
        // released there by the next sample. Without capture by the banner, the scene would see a
        // finger or a click.
        Sample(new MouseKeyboard(450, 800, on + new Vector2(0, 400), Left: true));
        Sample(new MouseKeyboard(450, 800, on + new Vector2(0, 400)));

        Assert.Equal((0, 0), (_sceneClicks, _fingers.Began));
        Assert.True(_banner.IsShowing, "released off the banner: no click");
    }

    [Fact]
    public void The_launch_screen_keeps_the_back_key_and_presses_from_the_page_loading_below_it()
    {
        var cover = new SceneObject("LaunchScreen", _h.Scene).AddComponent<LaunchCover>();
        _h.Frame();
        Assert.True(cover.IsShowing);

        Back();
        // The middle of the 450 by 800 window, where the scene's button would take the click if
        // the cover let it through.
        Click(new Vector2(225, 400));

        Assert.Equal((0, 0, 0), (_sceneBacks, _sceneClicks, _fingers.Began));
        // With the cover destroyed and a frame run, the same back key reaches the scene, so the
        // zeros above were the cover's doing.
        cover.SceneObject.Destroy();
        _h.Frame();
        Back();
        Assert.Equal(1, _sceneBacks);
    }

    [Fact]
    public void A_toast_takes_no_input_the_scene_below_gets_the_click_and_the_back_key()
    {
        _h.Overlays.Toasts.Show("Saved", 10);
        _h.Frame();
        // Single also requires that exactly one image of the toasts is drawn; the click then goes
        // to that image's centre, where the toast would block it if it took input.
        var toast = _h.Overlays.Toasts.SceneObject.GetComponentsInChildren<Image>().Single(i => _h.IsDrawn(i)).ScreenRect.Center;

        Click(new Vector2(toast.X, 800 - 1 - toast.Y));
        Back();

        Assert.Equal((1, 1, 1), (_sceneClicks, _fingers.Began, _sceneBacks));
        Assert.Equal("Saved", _h.Overlays.Toasts.Showing);
    }

    [Fact]
    public void The_screen_starts_below_the_status_bar_s_strip_so_a_window_point_lands_that_much_higher_on_it()
    {
        // The screen is 24 pixels shorter than the window, which the samples still give as 800
        // high.
        _h.Device.ScreenHeight = 776;
        var (showing, close) = Show("dialler");
        _h.Frame();
        var onScreen = close.GetComponent<Image>()!.ScreenRect.Center;

        // The row is first turned into one counted from the screen's top, then moved down by the
        // 24 pixel strip. For engine row 100 that is 776 - 1 - 100 = 675 on the screen and 699 in
        // the window.
        Click(new Vector2(onScreen.X, 776 - 1 - onScreen.Y + 24));

        Assert.False(showing());
        Assert.Equal((0, 0), (_sceneClicks, _fingers.Began));
    }
}
