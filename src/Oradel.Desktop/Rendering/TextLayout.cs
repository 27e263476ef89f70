using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Breaks a text into lines that fit a box, at word boundaries, and places them by the text's alignment.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    /// <summary>A line and the top-left corner of its box, measured from the box's top-left corner, y down.</summary>
    public readonly record struct Line(string Text, Vector2 Offset);

    public static List<Line> Arrange(string content, Vector2 box, float size, TextAnchor alignment, Func<string, float> width)
    {
        var lines = content.Split('\n').SelectMany(paragraph => Wrap(paragraph, box.X, width)).ToList();
        var height = (lines.Count - 1) * size * LineSpacing + size;
        var (column, row) = ((int)alignment % 3, (int)alignment / 3);
        var top = (box.Y - height) * row / 2f;
        return lines.Select((text, i) => new Line(text, new Vector2((box.X - width(text)) * column / 2f, top + i * size * LineSpacing))).ToList();
    }

    /// <summary>A word longer than the box keeps a line of its own.</summary>
    private static IEnumerable<string> Wrap(string paragraph, float maxWidth, Func<string, float> width)
    {
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && width(longer) > maxWidth)
            {
                yield return line;
                line = word;
            }
            else line = longer;
        }
        yield return line;
    }
}
