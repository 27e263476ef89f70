using System.Runtime.InteropServices;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Holds off the desktop's screen saver and display blanking while the app asks the screen never to
/// sleep, through the X server's screen-saver extension on the connection the program holds for its
/// run. The server releases the hold when that connection closes, so a killed program leaves none behind.
/// </summary>
public static partial class ScreenAwake
{
    private static bool _held;
    private static bool _warned;

    public static bool IsHeld => _held;

    public static void Hold(bool awake)
    {
        if (awake == _held || DisplayGuard.Display == 0) return;
        try
        {
            if (!XScreenSaverQueryExtension(DisplayGuard.Display, out _, out _))
            {
                Warn("the X server has no screen-saver extension");
                return;
            }
            XScreenSaverSuspend(DisplayGuard.Display, awake ? 1 : 0);
            XFlush(DisplayGuard.Display);
            _held = awake;
        }
        catch (DllNotFoundException)
        {
            Warn("libXss.so.1 is not installed (apt-get install libxss1)");
        }
    }

    private static void Warn(string why)
    {
        if (_warned) return;
        _warned = true;
        Debug.LogError($"the screen saver cannot be held off: {why}");
    }

    [LibraryImport("libXss.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(nint display, int suspend);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
