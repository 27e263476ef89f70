using Oradel.Engine;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// Reads the window's mouse and keyboard once per frame into the engine's input sample, and acts on the
/// host keys: Escape is the device's back key, F2 or Ctrl+R turns the device (the screen follows where it may),
/// Ctrl+C asks the program to stop, as it does in the terminal.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>The device's back key was pressed; raised on the main thread while the frame's input is read.</summary>
    public event Action? BackPressed;

    /// <summary>Ctrl+C was pressed in the window.</summary>
    public event Action? StopPressed;

    /// <summary>This frame's mouse and keys as the window reports them, for what takes input past the engine (a web page).</summary>
    public event Action<MouseKeyboard>? Sampled;

    public InputSample Read()
    {
        KeyPresses.Take();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var back = KeyPresses.Contains(KeyboardKey.Escape);
        if (back) BackPressed?.Invoke();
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
        return TouchEmulation.Map(state) with { BackKey = back, Keys = HeldKeys.Read() };
    }
}
