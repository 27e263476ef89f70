using System.Runtime.InteropServices;

namespace Oradel.Desktop;

/// <summary>
/// Tells whether an X display can be opened. Without one, raylib's window set-up crashes the process
/// with a segmentation fault that .NET cannot catch, so the program asks first.
/// </summary>
public static partial class DisplayGuard
{
    // Held for the whole run: an X server with no client left resets itself, and a window opened
    // during that reset fails, crashing raylib the same way as no display at all.
    private static nint _held;

    public const string NoDisplayMessage =
        "Oradel.Desktop needs an X display, and none could be opened (DISPLAY is unset or its server is not running). " +
        "Start it from a desktop session, or under a virtual display: xvfb-run -a dotnet Oradel.Desktop.dll";

    public const string NoX11Message =
        "Oradel.Desktop needs the X11 client library (libX11.so.6), which is not installed: apt-get install libx11-6";

    /// <summary>The connection held for the run, or 0 before <see cref="Problem"/> found a display.</summary>
    public static nint Display => _held;

    /// <summary>Null when a display opens; otherwise the message to show.</summary>
    public static string? Problem()
    {
        try
        {
            if (_held == 0) _held = XOpenDisplay(0);
            return _held == 0 ? NoDisplayMessage : null;
        }
        catch (DllNotFoundException)
        {
            return NoX11Message;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);
}
