using Oradel.Engine;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>The keyboard keys the engine's components read, as the window holds them this frame.</summary>
public static class HeldKeys
{
    private static readonly (KeyboardKey Window, KeyCode Engine)[] Keys =
    [
        (KeyboardKey.W, KeyCode.W), (KeyboardKey.A, KeyCode.A), (KeyboardKey.S, KeyCode.S), (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.Q, KeyCode.Q), (KeyboardKey.E, KeyCode.E),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.M, KeyCode.M), (KeyboardKey.P, KeyCode.P), (KeyboardKey.N, KeyCode.N),
    ];

    public static IReadOnlySet<KeyCode> Read()
    {
        // A new set per call, so a sample handed out earlier keeps its keys.
        var held = new HashSet<KeyCode>();
        foreach (var (window, engine) in Keys)
            if (Raylib.IsKeyDown(window)) held.Add(engine);
        return held;
    }
}
