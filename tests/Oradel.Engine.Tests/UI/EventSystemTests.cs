/*
 * Checks how the event system turns mouse and finger input into button clicks and answers whether
 * a pointer is over the UI. Most tests create a menu with two buttons, feed it input frame by
 * frame through the UI scene helper and read the recorded clicks. State carries over between
 * frames: a press is remembered per pointer and becomes a click when that pointer is released over
 * the same button. The order of the frames is therefore part of each test.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.UI;

[Collection("Engine statics")]
public class EventSystemTests
{
    /// <summary>
    /// The layout behind the coordinates in the tests: "ok" covers x 0 to 100 and "cancel" x 200 to
    /// 300, both y 0 to 50, which leaves a gap between them and empty space below.
    /// </summary>
    public sealed class Menu
    {
        internal Menu()
        {
            Ui = new UiScene(800, 600);
            Events = Ui.EventSystem();
            Canvas = Ui.Canvas();
            Ok = UiScene.ButtonAt("ok", Canvas.Transform, 0, 0, 100, 50);
            Cancel = UiScene.ButtonAt("cancel", Canvas.Transform, 200, 0, 100, 50);
            // Both listeners write to one list, so it shows which button was clicked and also how
            // often and in what order.
            Ok.OnClick.AddListener(() => Clicks.Add("ok"));
            Cancel.OnClick.AddListener(() => Clicks.Add("cancel"));
        }

        internal UiScene Ui { get; }
        public EventSystem Events { get; }
        public Canvas Canvas { get; }
        public Button Ok { get; }
        public Button Cancel { get; }
        public List<string> Clicks { get; } = new();
    }

    [Theory]
    [InlineData(10, 10, 90, 40, "ok")]        // released over the same button
    [InlineData(10, 10, 250, 20, "")]         // released over another button
    [InlineData(10, 10, 500, 500, "")]        // released over nothing
    [InlineData(500, 500, 10, 10, "")]        // pressed over nothing, released over a button
    [InlineData(210, 10, 210, 10, "cancel")]
    public void A_click_is_delivered_on_release_over_the_pressed_button(float downX, float downY, float upX, float upY, string clicked)
    {
        var menu = new Menu();
        menu.Ui.MouseClick(downX, downY, upX, upY);
        Assert.Equal(clicked, string.Join(",", menu.Clicks));
    }

    [Fact]
    public void Nothing_is_clicked_until_the_button_is_released()
    {
        var menu = new Menu();
        menu.Ui.Mouse(10, 10, held: true);
        // Moves by two pixels while held, which must neither click nor lose the press.
        menu.Ui.Mouse(12, 10, held: true);
        Assert.Empty(menu.Clicks);
        menu.Ui.Mouse(12, 10, held: false);
        // A second frame with the button up must not repeat the click.
        menu.Ui.Mouse(12, 10, held: false);
        Assert.Equal(["ok"], menu.Clicks);
    }

    /// <summary>
    /// The locks are actions on a menu, since each row needs to change the menu its own test
    /// creates.
    /// </summary>
    public static TheoryData<string, Action<Menu>> Locks => new()
    {
        { "the button is not interactable", m => m.Ok.Interactable = false },
        { "a group above it is not interactable", m => m.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false },
        { "its own group is not interactable", m => m.Ok.SceneObject.AddComponent<CanvasGroup>().Interactable = false },
        { "the button is disabled", m => m.Ok.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_locked_button_is_not_clicked_when(string reason, Action<Menu> lockIt)
    {
        var menu = new Menu();
        // Locks before the press, so neither press nor release ever meets a usable button.
        lockIt(menu);
        menu.Ui.MouseClick(10, 10, 10, 10);
        Assert.True(menu.Clicks.Count == 0, reason);
    }

    [Fact]
    public void A_button_unlocked_again_by_its_group_is_clicked()
    {
        var menu = new Menu();
        var group = menu.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // This click is lost while the group forbids it and must not be made up for later, so one
        // "ok" is expected and not two.
        menu.Ui.MouseClick(10, 10, 10, 10);
        group.Interactable = true;
        menu.Ui.MouseClick(10, 10, 10, 10);
        Assert.Equal(["ok"], menu.Clicks);
    }

    [Fact]
    public void A_press_on_a_buttons_label_clicks_the_button()
    {
        var menu = new Menu();
        // The label is a child lying over the button, and the point (20, 20) is inside both. The
        // press meets the text first and has to be passed up to the button that holds it.
        UiScene.Element("Text", menu.Ok.Transform, 10, 10, 80, 30).AddComponent<Text>().Content = "OK";
        menu.Ui.MouseClick(20, 20, 20, 20);
        Assert.Equal(["ok"], menu.Clicks);
    }

    [Fact]
    public void A_graphic_that_is_no_ray_target_lets_the_press_through_to_what_lies_below()
    {
        var menu = new Menu();
        // Covers the whole canvas and is added after the buttons, so it would take the press if it
        // were a ray target.
        UiScene.ImageAt("glass", menu.Canvas.Transform, 0, 0, 800, 600).RaycastTarget = false;
        menu.Ui.MouseClick(10, 10, 10, 10);
        Assert.Equal(["ok"], menu.Clicks);
    }

    [Fact]
    public void A_graphic_on_top_swallows_the_press()
    {
        var menu = new Menu();
        // The same covering image, but left as a ray target. It has no button itself, and the
        // press does not go on to the one beneath.
        UiScene.ImageAt("cover", menu.Canvas.Transform, 0, 0, 800, 600);
        menu.Ui.MouseClick(10, 10, 10, 10);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void A_locked_inner_button_does_not_pass_its_press_to_an_outer_one()
    {
        var menu = new Menu();
        // A child of "ok", so the search upwards for a button meets the locked one first and must
        // end there.
        var inner = UiScene.ButtonAt("inner", menu.Ok.Transform, 0, 0, 20, 20);
        inner.Interactable = false;
        menu.Ui.MouseClick(5, 5, 5, 5);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void Each_finger_clicks_on_its_own_release()
    {
        var menu = new Menu();
        menu.Ui.Fingers((0, 10, 10));
        // Finger 1 goes down on "cancel" while finger 0 still holds "ok", so two presses are
        // pending at once.
        menu.Ui.Fingers((0, 10, 10), (1, 210, 10));
        // Leaving a finger out of the frame is how it is lifted. Finger 0 clicks "ok" and finger 1
        // stays down.
        menu.Ui.Fingers((1, 210, 10));
        Assert.Equal(["ok"], menu.Clicks);
        // Finger 1 slides off "cancel" before lifting, so its release in the next frame clicks
        // nothing.
        menu.Ui.Fingers((1, 500, 500));
        menu.Ui.Fingers();
        Assert.Equal(["ok"], menu.Clicks);
    }

    [Fact]
    public void A_press_whose_release_was_missed_is_forgotten_at_the_next_press()
    {
        var menu = new Menu();
        var at = new Vector2(10, 10);
        // The mouse goes down on "ok" and comes up while a finger is down, so the event system never sees its release.
        menu.Ui.Mouse(10, 10, held: true);
        menu.Ui.Frame(new InputSample { Fingers = new Dictionary<int, Vector2> { [0] = new(500, 500) }, MousePosition = at });
        menu.Ui.Frame(new InputSample { MousePosition = at });
        // This new press over nothing must replace the stale one on "ok". If the old one survived,
        // the release over "ok" in the next frame would count as a click.
        menu.Ui.Mouse(500, 500, held: true);
        menu.Ui.Mouse(10, 10, held: false);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void A_cancelled_touch_clicks_nothing()
    {
        var menu = new Menu();
        menu.Ui.Fingers((0, 10, 10));
        // The finger is still listed in the frame that cancels it, so it is the cancel and not a
        // lift that ends the press.
        menu.Ui.Frame(new InputSample { Fingers = new Dictionary<int, Vector2> { [0] = new(10, 10) }, CancelTouches = true });
        menu.Ui.Fingers();
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void The_mouse_is_ignored_while_fingers_are_down_so_an_emulated_touch_clicks_once()
    {
        var menu = new Menu();
        var at = new Vector2(10, 10);
        // Finger and mouse button report the same touch at the same point, as a platform does that
        // emulates a mouse from touches.
        menu.Ui.Frame(new InputSample { Fingers = new Dictionary<int, Vector2> { [0] = at }, MouseButtons = [true, false, false], MousePosition = at });
        // Both go up here, and the finger's release gives the one click. The further frame would
        // reveal a late second click from the mouse.
        menu.Ui.Frame(new InputSample { MousePosition = at });
        menu.Ui.Frame(new InputSample { MousePosition = at });
        Assert.Equal(["ok"], menu.Clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_listener_still_runs()
    {
        var menu = new Menu();
        var errors = new List<string>();
        // Keeps errors only, so other log output cannot satisfy the check below.
        void Capture(string message, LogLevel level) { if (level == LogLevel.Error) errors.Add(message); }
        menu.Ok.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        menu.Ok.OnClick.AddListener(() => menu.Clicks.Add("after"));
        Debug.Logged += Capture;
        // The log event is static, so the handler must be removed even if the click throws, or it
        // would stay attached during later tests.
        try { menu.Ui.MouseClick(10, 10, 10, 10); }
        finally { Debug.Logged -= Capture; }

        // The menu's own listener was added first, so the order is "ok", then the throwing one,
        // then "after".
        Assert.Equal(["ok", "after"], menu.Clicks);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void The_mouse_pointer_is_over_the_ui_wherever_a_ray_target_lies_under_it()
    {
        var menu = new Menu();
        menu.Ui.Mouse(10, 10, held: false);
        Assert.True(menu.Events.IsPointerOverUIElement());
        // x = 150 lies in the gap between the two buttons.
        menu.Ui.Mouse(150, 10, held: false);
        Assert.False(menu.Events.IsPointerOverUIElement());
        // The button is still there and enabled; it is its image that stops counting as something
        // under the pointer.
        menu.Ok.GetComponent<Image>()!.RaycastTarget = false;
        menu.Ui.Mouse(10, 10, held: false);
        Assert.False(menu.Events.IsPointerOverUIElement());
    }

    [Fact]
    public void Each_finger_is_over_the_ui_by_its_own_position_also_in_the_frame_it_lifts()
    {
        var menu = new Menu();
        menu.Ui.Fingers((0, 10, 10), (1, 150, 10));
        Assert.True(menu.Events.IsPointerOverUIElement(0));
        Assert.False(menu.Events.IsPointerOverUIElement(1));
        // Finger 2 has never been down, so it is over nothing.
        Assert.False(menu.Events.IsPointerOverUIElement(2));

        menu.Ui.Fingers((1, 150, 10));
        // Finger 0 is gone from this frame, yet is still answered from its last position, so code
        // that reacts to the lift can ask. One frame later it is forgotten.
        Assert.True(menu.Events.IsPointerOverUIElement(0));
        menu.Ui.Fingers((1, 150, 10));
        Assert.False(menu.Events.IsPointerOverUIElement(0));
    }

    [Fact]
    public void Current_is_the_enabled_event_system()
    {
        var ui = new UiScene();
        var events = ui.EventSystem();
        Assert.Same(events, EventSystem.Current);
        events.Enabled = false;
        Assert.Null(EventSystem.Current);
        // Enabled again first, so that the final null comes from the destruction and not from the
        // earlier disabling.
        events.Enabled = true;
        events.SceneObject.Destroy();
        ui.Frame();
        Assert.Null(EventSystem.Current);
    }
}
