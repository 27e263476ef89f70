using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// What the host read from its devices for one frame: fingers down (id and position), mouse
/// buttons held, pointer position, wheel notches and the back key. Screen pixels, origin at the bottom left.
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
    /// <summary>The device's back key went down this frame.</summary>
    public bool BackKey { get; init; }

    public static InputSample None { get; } = new();
}
