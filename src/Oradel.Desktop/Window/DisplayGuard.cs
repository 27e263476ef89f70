using System.Runtime.InteropServices;

namespace Oradel.Desktop;

/// <summary>
/// Tells whether an X display can be opened. Without one, raylib's window set-up crashes the process
/// with a segmentation fault that .NET cannot catch, so the program asks first.
/// </summary>
public static partial class DisplayGuard
{
    public const string NoDisplayMessage =
        "Oradel.Desktop needs an X display, and none could be opened (DISPLAY is unset or its server is not running). " +
        "Start it from a desktop session, or under a virtual display: xvfb-run -a dotnet Oradel.Desktop.dll";

    public const string NoX11Message =
        "Oradel.Desktop needs the X11 client library (libX11.so.6), which is not installed: apt-get install libx11-6";

    /// <summary>Null when a display opens; otherwise the message to show.</summary>
    public static string? Problem()
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return NoDisplayMessage;
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return NoX11Message;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
