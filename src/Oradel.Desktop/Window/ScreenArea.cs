using System.Drawing;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Where the device's screen lies in the window: below the status bar's strip while it shows.</summary>
public static class ScreenArea
{
    public static int Top => AppWindow.Height - Platform.Device.ScreenHeight;

    /// <summary>A rectangle of the device's screen, as the window's pixels.</summary>
    public static Rectangle InWindow(Rectangle onScreen)
    {
        onScreen.Offset(0, Top);
        return onScreen;
    }
}
