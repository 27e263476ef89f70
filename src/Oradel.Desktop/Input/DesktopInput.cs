using Oradel.Engine;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// Reads the window's mouse and keyboard once per frame and hands them to the router, which returns the
/// engine's input sample; acts on the host keys: Escape is the device's back key, F2 or Ctrl+R turns the
/// device (the screen follows where it may), Ctrl+C asks the program to stop, as it does in the terminal.
/// </summary>
public sealed class DesktopInput(InputRouter router)
{
    /// <summary>Ctrl+C was pressed in the window.</summary>
    public event Action? StopPressed;

    /// <summary>This frame's mouse and keys as the window reports them.</summary>
    public event Action<MouseKeyboard>? Sampled;

    public InputSample Read()
    {
        KeyPresses.Take();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && KeyPresses.Contains(KeyboardKey.C)) StopPressed?.Invoke();
        if ((KeyPresses.Contains(KeyboardKey.F2) || (ctrl && KeyPresses.Contains(KeyboardKey.R))) && Platform.Device is DesktopDevice device) device.TurnByUser();

        var state = new MouseKeyboard(
            AppWindow.Width,
            AppWindow.Height,
            Raylib.GetMousePosition(),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle),
            Raylib.GetMouseWheelMove(),
            Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            ctrl);
        Sampled?.Invoke(state);
        return router.Route(state, TypedKeys.Read(), KeyPresses.Contains(KeyboardKey.Escape), HeldKeys.Read());
    }
}
