using System.Numerics;

namespace Oradel.Desktop;

/// <summary>
/// What mouse and keyboard hold in one frame, as the window reports it: the pointer in window pixels
/// with the origin at the top left, the buttons held, wheel notches turned, and the modifier keys held.
/// </summary>
public readonly record struct MouseKeyboard(
    int WindowWidth,
    int WindowHeight,
    Vector2 Pointer,
    bool Left = false,
    bool Right = false,
    bool Middle = false,
    float Wheel = 0,
    bool Shift = false,
    bool Ctrl = false);
