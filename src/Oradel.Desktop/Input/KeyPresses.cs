using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// The keys pressed since the last input sample, taken from raylib's queue of presses: a press and its
/// release between two samples still count, which the key's state alone misses while the window ticks slowly,
/// and so does each of two presses of one key.
/// </summary>
public static class KeyPresses
{
    private static readonly Dictionary<KeyboardKey, int> Counts = new();
    private static readonly List<KeyboardKey> Kept = new();

    public static bool Any => Counts.Count > 0;

    public static bool Contains(KeyboardKey key) => Counts.ContainsKey(key);

    /// <summary>How often the key was pressed since the last sample.</summary>
    public static int Times(KeyboardKey key) => Counts.GetValueOrDefault(key);

    /// <summary>Once per input sample, before anything asks.</summary>
    internal static void Take() => Take(Raylib.GetKeyPressed);

    internal static void Take(Func<int> nextInQueue)
    {
        Counts.Clear();
        Keep(nextInQueue);
        foreach (var key in Kept) Counts[key] = Times(key) + 1;
        Kept.Clear();
    }

    /// <summary>Moves the queue's presses aside for the next sample, before a poll between samples empties it; says whether there were any.</summary>
    internal static bool Keep() => Keep(Raylib.GetKeyPressed);

    internal static bool Keep(Func<int> nextInQueue)
    {
        var before = Kept.Count;
        for (var key = nextInQueue(); key != 0; key = nextInQueue()) Kept.Add((KeyboardKey)key);
        return Kept.Count > before;
    }
}
