/*
 * Checks that LaidOutTexts remembers the arranged lines per label and measures again only when an
 * input changed. Arrange feeds one shared label through the cache with Width as the measuring
 * function, and the counter Width keeps reveals whether a layout was really computed.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Rendering;

public class LaidOutTextsTests
{
    private readonly LaidOutTexts _laidOut = new();
    private readonly Text _label = new SceneObject("label", new Scene()).AddComponent<Text>();
    private int _measured;

    /// <summary>Every character one unit wide, counting the measurements a layout takes.</summary>
    private float Width(string text)
    {
        _measured++;
        return text.EnumerateRunes().Count();
    }

    /// <summary>
    /// The defaults form the baseline, so a test names just the input it varies; the box of 7 units
    /// holds "one two" exactly.
    /// </summary>
    private IReadOnlyList<TextLayout.Line> Arrange(string content, float boxWidth = 7, float size = 1, TextAnchor alignment = TextAnchor.UpperLeft) =>
        _laidOut.Arrange(_label, content, new Vector2(boxWidth, 10), size, alignment, Width);

    [Fact]
    public void A_label_that_did_not_change_is_not_measured_again()
    {
        var first = Arrange("one two three");
        var measured = _measured;
        // Guards the comparison below, which would also hold if Width were never called.
        Assert.True(measured > 0);
        Assert.Same(first, Arrange("one two three"));
        Assert.Equal(measured, _measured);
    }

    [Fact]
    public void A_change_of_content_box_size_or_alignment_lays_the_label_out_again()
    {
        Arrange("one two three");
        Assert.Equal(["one", "two", "three"], Arrange("one two three", boxWidth: 5).Select(l => l.Text));
        Assert.Equal(["one two", "four"], Arrange("one two four", boxWidth: 7).Select(l => l.Text));
        // Width ignores the size, so the break stays the same; the second line starts 1.2 times
        // the size down, 2.4 for size 2.
        Assert.Equal(new Vector2(0, 2.4f), Arrange("one two four", size: 2)[1].Offset);
        // Right alignment leaves 7 - 4 = 3 units before "four".
        Assert.Equal(3f, Arrange("one two four", alignment: TextAnchor.UpperRight)[1].Offset.X);
    }

    [Fact]
    public void Each_label_keeps_its_own_lines()
    {
        var other = new SceneObject("other", new Scene()).AddComponent<Text>();
        Arrange("one two three");
        var others = _laidOut.Arrange(other, "four", new Vector2(7, 10), 1, TextAnchor.UpperLeft, Width);
        Assert.Equal(["four"], others.Select(l => l.Text));
        // Laying out the other label in between must not have replaced this one's lines.
        Assert.Equal(["one two", "three"], Arrange("one two three").Select(l => l.Text));
    }
}
