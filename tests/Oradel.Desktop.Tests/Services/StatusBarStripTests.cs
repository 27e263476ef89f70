/*
 * Checks how the desktop status bar turns its state and dimming into a drawn strip, icon alpha and
 * room taken from the app's screen. Most tests set Platform.StatusBar and read the result from the
 * harness's Overlays.StatusBar, which is the same bar seen from the other side. The last test
 * leaves the setting to the AppStatusBar component and lets simulated time pass instead.
 */
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class StatusBarStripTests
{
    /// <summary>
    /// VisibleOverContent still counts as drawn although its colour is clear, and Hidden keeps the
    /// opaque colour while nothing is drawn, so drawing and colour are checked apart.
    /// </summary>
    public static TheoryData<StatusBarState, bool, Color, float> States => new()
    {
        // state, strip drawn, strip colour, room it takes at the top
        { StatusBarState.Visible, true, DesktopStatusBar.OpaqueColor, DesktopStatusBar.Height },
        { StatusBarState.Unknown, true, DesktopStatusBar.OpaqueColor, DesktopStatusBar.Height },
        { StatusBarState.VisibleOverContent, true, Color.Clear, 0 },
        { StatusBarState.TranslucentOverContent, true, DesktopStatusBar.TranslucentColor, 0 },
        { StatusBarState.Hidden, false, DesktopStatusBar.OpaqueColor, 0 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_draws_the_strip_its_own_way(StatusBarState state, bool drawn, Color color, float inset)
    {
        using var h = new ServicesHarness();
        var bar = h.Overlays.StatusBar;
        Platform.StatusBar.State = state;
        h.Frame();
        Assert.Equal(drawn, h.IsDrawn(bar.Strip));
        Assert.Equal(drawn, h.IsDrawn(bar.Clock));
        Assert.Equal(color, bar.Strip.Color);
        Assert.Equal(inset, bar.ContentInsetTop);
    }

    /// <summary>The app's screen is the window below a strip that takes room, so such a strip lies just above the screen's top.</summary>
    [Theory]
    [InlineData(StatusBarState.Visible, 800)]
    [InlineData(StatusBarState.VisibleOverContent, 800 - DesktopStatusBar.Height)]
    [InlineData(StatusBarState.TranslucentOverContent, 800 - DesktopStatusBar.Height)]
    public void The_strip_runs_along_the_top_of_the_window_with_the_time(StatusBarState state, float bottom)
    {
        using var h = new ServicesHarness();
        Platform.StatusBar.State = state;
        h.Frame();
        // The rectangle is given by its lower edge, with y growing upwards. Over content the strip
        // ends at 800, inside the screen; when it takes room it starts at 800.
        Assert.Equal(new Rect(0, bottom, 450, DesktopStatusBar.Height), h.Overlays.StatusBar.Strip.ScreenRect);
        Assert.Matches(@"^\d\d:\d\d$", h.Overlays.StatusBar.Clock.Content);
    }

    [Fact]
    public void Dimming_fades_the_icons_and_undimming_brings_them_back()
    {
        using var h = new ServicesHarness();
        var bar = h.Overlays.StatusBar;
        Assert.Equal(1f, bar.Battery.Color.A);
        Platform.StatusBar.Dimmed = true;
        // No frame is run between setting Dimmed and reading the alpha, so the setter itself has
        // to recolour the icons.
        Assert.Equal(DesktopStatusBar.DimmedIconAlpha, bar.Clock.Color.A);
        Assert.Equal(DesktopStatusBar.DimmedIconAlpha, bar.Battery.Color.A);
        Platform.StatusBar.Dimmed = false;
        Assert.Equal(1f, bar.Clock.Color.A);
    }

    [Fact]
    public void The_app_status_bar_component_drives_the_strip_after_a_page_load()
    {
        using var h = new ServicesHarness();
        var component = new SceneObject("OradelManager", h.Scene).AddComponent<AppStatusBar>();
        component.states = StatusBarState.TranslucentOverContent;
        component.StartRoutine(component.startup());
        // Time moves in steps of 0.25 seconds: after 18 steps (4.5 s) the old state must still
        // hold, and after 4 more (5.5 s) the component's state must be in force. The switch has to
        // fall between the two.
        h.RunSeconds(4.5f);
        Assert.Equal(StatusBarState.Visible, h.Overlays.StatusBar.State);
        h.RunSeconds(1f);
        Assert.Equal(StatusBarState.TranslucentOverContent, h.Overlays.StatusBar.State);
        Assert.True(h.Overlays.StatusBar.Dimmed);
        Assert.Equal(DesktopStatusBar.TranslucentColor, h.Overlays.StatusBar.Strip.Color);
        Assert.Equal(DesktopStatusBar.DimmedIconAlpha, h.Overlays.StatusBar.Clock.Color.A);

        component.Hide();
        h.Frame();
        Assert.False(h.IsDrawn(h.Overlays.StatusBar.Strip));
    }
}
