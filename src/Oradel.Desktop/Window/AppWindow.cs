using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>The program's one raylib window: a phone held upright by default, resizable, turned by swapping its sides.</summary>
public static class AppWindow
{
    public const int PortraitWidth = 450;
    public const int PortraitHeight = 800;

    /// <summary>
    /// Opens the window; a target of 0 frames per second draws as fast as it can, without vertical sync.
    /// Call only after <see cref="DisplayGuard.Problem"/> found a display.
    /// </summary>
    public static void Open(string title, int targetFps)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (targetFps > 0 ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(PortraitWidth, PortraitHeight, title);
        Raylib.SetTargetFPS(targetFps);
        // Escape is the device's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public static int Width => Raylib.GetScreenWidth();

    public static int Height => Raylib.GetScreenHeight();

    public static bool IsLandscape => Width > Height;

    /// <summary>Turns the screen between portrait and landscape.</summary>
    public static void Turn() => Raylib.SetWindowSize(Height, Width);

    public static void Close() => Raylib.CloseWindow();
}
