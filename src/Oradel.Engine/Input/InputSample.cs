using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// What the host read from its devices for one frame: fingers down (id and position), mouse
/// buttons held, pointer position and wheel notches. Screen pixels, origin at the bottom left.
/// </summary>
public sealed record InputSample
{
    /// <summary>Keys held down this frame.</summary>
    public IReadOnlySet<KeyCode> Keys { get; init; } = new HashSet<KeyCode>();
    public IReadOnlyDictionary<int, Vector2> Fingers { get; init; } = new Dictionary<int, Vector2>();
    public bool[] MouseButtons { get; init; } = new bool[3];
    public Vector2 MousePosition { get; init; }
    public float WheelNotches { get; init; }
    /// <summary>The host lost the fingers (focus lost, window hidden): they end as cancelled.</summary>
    public bool CancelTouches { get; init; }
    /// <summary>
    /// The pointer belongs to an overlay drawn by the engine's UI above the scene: the UI event system routes it
    /// to the overlay's controls, while the scene's components see no finger, button or wheel.
    /// </summary>
    public bool PointerOverlaid { get; init; }

    /// <summary>What the scene's components read: without the pointer while an overlay holds it.</summary>
    public InputSample ForScene => PointerOverlaid
        ? this with { Fingers = new Dictionary<int, Vector2>(), MouseButtons = new bool[3], WheelNotches = 0, PointerOverlaid = false }
        : this;

    public static InputSample None { get; } = new();
}
