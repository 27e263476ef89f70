using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Mouse and keyboard as the phone's touch screen. The left button is finger 0 as well as mouse button
/// 0. While it is held, Shift adds finger 1 mirrored about the centre of the screen, so moving the mouse
/// pinches; Ctrl adds finger 1 at a fixed offset, so moving the mouse drags with two fingers. Positions
/// are the engine's: screen pixels with the origin at the bottom left.
/// </summary>
public static class TouchEmulation
{
    /// <summary>Where the Ctrl finger sits from finger 0, in pixels.</summary>
    public static readonly Vector2 DragOffset = new(80, 0);

    public static InputSample Map(MouseKeyboard state)
    {
        var top = state.Height - 1;
        var pointer = new Vector2(state.Pointer.X, top - state.Pointer.Y);
        var fingers = new Dictionary<int, Vector2>();
        if (state.Left)
        {
            fingers[0] = pointer;
            if (state.Shift) fingers[1] = new Vector2(state.Width - 1, top) - pointer;
            else if (state.Ctrl) fingers[1] = pointer + DragOffset;
        }
        return new InputSample
        {
            Fingers = fingers,
            MouseButtons = [state.Left, state.Right, state.Middle],
            MousePosition = pointer,
            WheelNotches = state.Wheel,
        };
    }
}
