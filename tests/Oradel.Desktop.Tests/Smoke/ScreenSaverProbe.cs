using System.Runtime.InteropServices;

namespace Oradel.Desktop.Tests.Smoke;

/// <summary>Asks an X server whether its screen saver has come on, with a timeout short enough to wait for.</summary>
internal static class ScreenSaverProbe
{
    private const int ScreenSaverOn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Info
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    /// <summary>Sets the server's screen saver to come on after a second of no input, waits a few, and tells whether it came on.</summary>
    public static bool ComesOn(int display)
    {
        var connection = XOpenDisplay(":" + display);
        if (connection == 0) throw new InvalidOperationException($"display :{display} cannot be opened");
        try
        {
            XSetScreenSaver(connection, 1, 0, 1, 0);
            XFlush(connection);
            Thread.Sleep(3000);
            XScreenSaverQueryInfo(connection, XDefaultRootWindow(connection), out var info);
            return info.State == ScreenSaverOn;
        }
        finally { XCloseDisplay(connection); }
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XSetScreenSaver(nint display, int timeout, int interval, int preferBlanking, int allowExposures);
    [DllImport("libXss.so.1")] private static extern int XScreenSaverQueryInfo(nint display, nuint drawable, out Info info);
}
