using System.Numerics;

namespace Oradel.Desktop;

/// <summary>
/// What mouse and keyboard hold in one frame: the pointer in pixels of a surface <see cref="Width"/> ×
/// <see cref="Height"/> from its top left (the window as read, the device's screen once routed), the
/// buttons held, wheel notches turned, and the modifier keys held.
/// </summary>
public readonly record struct MouseKeyboard(
    int Width,
    int Height,
    Vector2 Pointer,
    bool Left = false,
    bool Right = false,
    bool Middle = false,
    float Wheel = 0,
    bool Shift = false,
    bool Ctrl = false);
