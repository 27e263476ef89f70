/*
 * Checks when and how AppStatusBar applies its settings to the device's status bar. StartedBar
 * puts the bar into a known state and starts the delayed routine, and RunSeconds then advances the
 * scene's time in frames, so no real time passes. Tests look just before and just after the
 * five-second mark.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class AppStatusBarTests
{
    private static AppStatusBar StartedBar(ControllerScene s, Action<AppStatusBar>? settings = null)
    {
        // Both values differ from what the default settings produce, so a later change can be told
        // from no change.
        s.StatusBar.Dimmed = false;
        s.StatusBar.State = StatusBarState.Unknown;
        var bar = new SceneObject("OradelManager", s.Scene).AddComponent<AppStatusBar>();
        // The settings must be in place before the routine starts below.
        settings?.Invoke(bar);
        bar.StartRoutine(bar.startup());
        return bar;
    }

    private static void RunSeconds(ControllerScene s, float seconds)
    {
        // A quarter second is exact in binary, so the steps add up without drift: 4.5 seconds are
        // 18 frames.
        for (var t = 0f; t < seconds; t += 0.25f) s.Frame(seconds: 0.25f);
    }

    [Fact]
    public void With_the_defaults_a_page_load_leaves_a_visible_dimmed_bar_five_seconds_later()
    {
        using var s = new ControllerScene();
        StartedBar(s);
        RunSeconds(s, 4.5f);
        Assert.Equal((false, StatusBarState.Unknown), (s.StatusBar.Dimmed, s.StatusBar.State));
        RunSeconds(s, 1f);
        Assert.Equal((true, StatusBarState.Visible), (s.StatusBar.Dimmed, s.StatusBar.State));
    }

    /// <summary>
    /// Dimming is the opposite of statusBar: true leaves the bar undimmed, false dims it. The state
    /// is passed on as set.
    /// </summary>
    [Theory]
    [InlineData(true, StatusBarState.TranslucentOverContent, false)]
    [InlineData(false, StatusBarState.VisibleOverContent, true)]
    [InlineData(true, StatusBarState.Hidden, false)]
    public void The_build_settings_choose_dimming_and_state(bool statusBar, StatusBarState states, bool dimmed)
    {
        using var s = new ControllerScene();
        StartedBar(s, bar => (bar.statusBar, bar.states) = (statusBar, states));
        RunSeconds(s, 5.5f);
        Assert.Equal((dimmed, states), (s.StatusBar.Dimmed, s.StatusBar.State));
    }

    [Fact]
    public void Off_Android_nothing_is_changed()
    {
        using var s = new ControllerScene();
        s.Device.Platform = RuntimePlatform.LinuxPlayer;
        var bar = StartedBar(s);
        RunSeconds(s, 6f);
        bar.Hide();
        Assert.Equal((false, StatusBarState.Unknown), (s.StatusBar.Dimmed, s.StatusBar.State));
    }

    [Fact]
    public void Hide_hides_the_bar_at_once_with_the_configured_dimming()
    {
        using var s = new ControllerScene();
        var bar = new SceneObject("OradelManager", s.Scene).AddComponent<AppStatusBar>();
        bar.statusBar = true;
        // No frame runs after this call, so the result cannot come from the delayed routine.
        bar.Hide();
        Assert.Equal((false, StatusBarState.Hidden), (s.StatusBar.Dimmed, s.StatusBar.State));
    }

    [Fact]
    public void Each_page_load_applies_the_settings_five_seconds_after_its_own_start()
    {
        using var s = new ControllerScene();
        var bar = StartedBar(s);
        RunSeconds(s, 3f);
        // The second routine starts at 3 s and is due at 8 s, while the first is due at 5 s. At
        // 5.5 s the first has applied its state, which the test then resets. At 7.5 s nothing has
        // changed it again, and at 8.5 s the second has. A restart that replaced the first routine
        // would fail the first check.
        bar.StartRoutine(bar.startup());
        RunSeconds(s, 2.5f);
        Assert.Equal(StatusBarState.Visible, s.StatusBar.State);
        s.StatusBar.State = StatusBarState.Unknown;
        RunSeconds(s, 2f);
        Assert.Equal(StatusBarState.Unknown, s.StatusBar.State);
        RunSeconds(s, 1f);
        Assert.Equal(StatusBarState.Visible, s.StatusBar.State);
    }
}
