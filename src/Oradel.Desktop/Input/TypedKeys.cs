using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>What was typed since the last sample: characters, and the editing keys pressed, repeated and released.</summary>
public sealed record TypedKeys(IReadOnlyList<string> Text, IReadOnlySet<KeyboardKey> Pressed, IReadOnlySet<KeyboardKey> Repeated, IReadOnlySet<KeyboardKey> Released)
{
    public static readonly KeyboardKey[] EditingKeys =
    [
        KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace, KeyboardKey.Tab, KeyboardKey.Delete,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Home, KeyboardKey.End,
    ];

    private static readonly List<string> KeptText = new();

    public static readonly TypedKeys None = new([], new HashSet<KeyboardKey>(), new HashSet<KeyboardKey>(), new HashSet<KeyboardKey>());

    /// <summary>Presses beyond one of a key since the last sample: each was pressed and let go again in it.</summary>
    public IReadOnlyDictionary<KeyboardKey, int> ExtraPresses { get; init; } = new Dictionary<KeyboardKey, int>();

    /// <summary>Pressed now or held long enough to repeat.</summary>
    public bool Down(KeyboardKey key) => Pressed.Contains(key) || Repeated.Contains(key);

    /// <summary>From the window's queues, once per sample after <see cref="KeyPresses.Take"/>.</summary>
    internal static TypedKeys Read()
    {
        KeepText();
        var text = KeptText.ToList();
        KeptText.Clear();
        return new TypedKeys(text,
            EditingKeys.Where(KeyPresses.Contains).ToHashSet(),
            EditingKeys.Where(k => Raylib.IsKeyPressedRepeat(k)).ToHashSet(),
            EditingKeys.Where(k => Raylib.IsKeyReleased(k)).ToHashSet())
        {
            ExtraPresses = EditingKeys.Where(k => KeyPresses.Times(k) > 1).ToDictionary(k => k, k => KeyPresses.Times(k) - 1),
        };
    }

    /// <summary>Moves the typed characters aside for the next sample, before a poll between samples empties the queue; says whether there were any.</summary>
    internal static bool KeepText()
    {
        var before = KeptText.Count;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) KeptText.Add(char.ConvertFromUtf32(c));
        return KeptText.Count > before;
    }
}
