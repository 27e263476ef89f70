using System.Drawing;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Where the device's screen lies in a window of a given height: below the status bar's strip while it shows.</summary>
public static class ScreenArea
{
    public static int Top(int windowHeight) => windowHeight - Platform.Device.ScreenHeight;

    /// <summary>A rectangle of the device's screen, as the window's pixels.</summary>
    public static Rectangle InWindow(Rectangle onScreen, int windowHeight)
    {
        onScreen.Offset(0, Top(windowHeight));
        return onScreen;
    }
}
