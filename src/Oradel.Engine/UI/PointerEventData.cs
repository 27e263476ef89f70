using System.Numerics;

namespace Oradel.Engine;

/// <summary>One pointer as the UI sees it: the mouse or a finger, in screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEventData
{
    /// <summary><see cref="EventSystem.MousePointerId"/> for the mouse, else the finger id.</summary>
    public int PointerId { get; init; } = EventSystem.MousePointerId;
    public Vector2 Position { get; set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }
}
