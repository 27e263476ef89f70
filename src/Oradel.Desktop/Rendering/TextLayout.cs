using System.Numerics;
using System.Text;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Breaks a text into lines that fit a box, at word boundaries, and places them by the text's alignment.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    /// <summary>A line, the top-left corner of its box measured from the box's top-left corner (y down), and its width.</summary>
    public readonly record struct Line(string Text, Vector2 Offset, float Width);

    public static List<Line> Arrange(string content, Vector2 box, float size, TextAnchor alignment, Func<string, float> width)
    {
        var lines = content.Split('\n').SelectMany(paragraph => Wrap(paragraph, box.X, width)).ToList();
        var height = (lines.Count - 1) * size * LineSpacing + size;
        var (column, row) = ((int)alignment % 3, (int)alignment / 3);
        var top = (box.Y - height) * row / 2f;
        return lines.Select((text, i) =>
        {
            var lineWidth = width(text);
            return new Line(text, new Vector2((box.X - lineWidth) * column / 2f, top + i * size * LineSpacing), lineWidth);
        }).ToList();
    }

    /// <summary>A word longer than the box keeps a line of its own.</summary>
    private static IEnumerable<string> Wrap(string paragraph, float maxWidth, Func<string, float> width)
    {
        var line = "";
        foreach (var (word, spaced) in Words(paragraph))
        {
            var longer = line.Length == 0 ? word : line + (spaced ? " " : "") + word;
            if (line.Length > 0 && width(longer) > maxWidth)
            {
                yield return line;
                line = word;
            }
            else line = longer;
        }
        yield return line;
    }

    /// <summary>
    /// The words between spaces, each with whether a space comes before it. Chinese, Japanese and Korean
    /// characters are words of their own, joined to their neighbours without a space, as those scripts break anywhere.
    /// </summary>
    internal static IEnumerable<(string Word, bool Spaced)> Words(string paragraph)
    {
        var spaced = false;
        foreach (var piece in paragraph.Split(' '))
        {
            var run = new StringBuilder();
            var first = true;
            foreach (var rune in piece.EnumerateRunes())
            {
                if (!CjkScript.Contains(rune.Value))
                {
                    run.Append(rune.ToString());
                    continue;
                }
                if (run.Length > 0)
                {
                    yield return (run.ToString(), first && spaced);
                    run.Clear();
                    first = false;
                }
                yield return (rune.ToString(), first && spaced);
                first = false;
            }
            if (run.Length > 0 || first) yield return (run.ToString(), first && spaced);
            spaced = true;
        }
    }
}
