using System.Numerics;
using System.Runtime.CompilerServices;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Each text's lines as last laid out, laid out again only when its content, box, size or alignment changed:
/// laying out measures every word, and labels stay the same from frame to frame.
/// </summary>
public sealed class LaidOutTexts
{
    private readonly ConditionalWeakTable<Text, Laid> _laid = new();

    public IReadOnlyList<TextLayout.Line> Arrange(Text text, string content, Vector2 box, float size, TextAnchor alignment, Func<string, float> width)
    {
        var key = new Key(content, box, size, alignment);
        if (_laid.TryGetValue(text, out var laid) && laid.Key == key) return laid.Lines;
        var lines = TextLayout.Arrange(content, box, size, alignment, width);
        _laid.AddOrUpdate(text, new Laid(key, lines));
        return lines;
    }

    private readonly record struct Key(string Content, Vector2 Box, float Size, TextAnchor Alignment);

    private sealed record Laid(Key Key, List<TextLayout.Line> Lines);
}
