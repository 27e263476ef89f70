namespace Oradel.Desktop;

/// <summary>The characters of Chinese, Japanese and Korean writing: drawn from the CJK font, and a line may break between any two of them.</summary>
public static class CjkScript
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x2E80, 0x2FDF), // radicals
        (0x3000, 0x303F), // punctuation
        (0x3040, 0x31FF), // kana, bopomofo, Hangul compatibility jamo
        (0x3400, 0x4DBF), // ideographs, extension A
        (0x4E00, 0x9FFF), // ideographs
        (0xAC00, 0xD7AF), // Hangul syllables
        (0xF900, 0xFAFF), // compatibility ideographs
        (0xFF00, 0xFFEF), // full-width forms
        (0x20000, 0x2FFFF), // ideographs, extensions B on
    ];

    public static bool Contains(int codepoint)
    {
        foreach (var (first, last) in Ranges)
            if (codepoint >= first && codepoint <= last) return true;
        return false;
    }
}
