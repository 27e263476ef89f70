using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// The keys pressed since the last input sample, taken from raylib's queue of presses: a press and its
/// release between two samples still count, which the key's state alone misses while the window ticks slowly.
/// </summary>
public static class KeyPresses
{
    private static readonly HashSet<KeyboardKey> Pressed = new();

    public static bool Any => Pressed.Count > 0;

    public static bool Contains(KeyboardKey key) => Pressed.Contains(key);

    /// <summary>Once per input sample, before anything asks.</summary>
    internal static void Take()
    {
        Pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) Pressed.Add((KeyboardKey)key);
    }
}
