using System.Collections;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>Sets the Android status bar's dimming and state a few seconds after each page load.</summary>
public sealed class AppStatusBar : Component
{
    /// <summary>False dims the status bar's icons (low profile); true leaves them bright.</summary>
    public bool statusBar;

    /// <summary>The state applied after a page load.</summary>
    public StatusBarState states = StatusBarState.Visible;

    /// <summary>Waits 5 seconds of game time, then applies the settings; started by the web view panel after each page load.</summary>
    public IEnumerator startup()
    {
        yield return new WaitSeconds(5);
        Apply(states);
    }

    public void Hide() => Apply(StatusBarState.Hidden);

    private void Apply(StatusBarState state)
    {
        if (Platform.Device.Platform != RuntimePlatform.Android) return;
        Platform.StatusBar.Dimmed = !statusBar;
        Platform.StatusBar.State = state;
    }
}
