/*
 * Checks where TextLayout breaks lines in mixed Latin and Chinese text, and which codepoints
 * CjkScript counts as CJK.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide, so a box of n units holds n characters.</summary>
    private static float Width(string text) => text.EnumerateRunes().Count();

    /// <summary>
    /// A word wider than the box stays whole, as "extraordinary" does in 5 units. "A-101号房" fills 7
    /// units exactly, so only 源 moves down, and the space at a break is dropped. The last case uses
    /// characters outside the basic plane, each a surrogate pair that must count as one and not be
    /// split.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("extraordinary word", 5, new[] { "extraordinary", "word" })]
    [InlineData("a  b", 10, new[] { "a  b" })]
    [InlineData("正在加载房源信息", 3, new[] { "正在加", "载房源", "信息" })]
    [InlineData("房源 A-101 已售", 6, new[] { "房源", "A-101", "已售" })]
    [InlineData("A-101号房源", 7, new[] { "A-101号房", "源" })]
    [InlineData("Loading… 加载中", 20, new[] { "Loading… 加载中" })]
    [InlineData("𠀀𠀁𠀂", 2, new[] { "𠀀𠀁", "𠀂" })]
    public void Lines_break_at_spaces_and_between_any_two_chinese_characters(string text, float boxWidth, string[] lines)
    {
        var arranged = TextLayout.Arrange(text, new Vector2(boxWidth, 100), 10, TextAnchor.UpperLeft, Width);

        Assert.Equal(lines, arranged.Select(l => l.Text));
    }

    /// <summary>
    /// Codepoints are integers because U+20000 does not fit in one char.
    /// </summary>
    [Theory]
    [InlineData(0x4E2D, true)]   // 中
    [InlineData(0x3002, true)]   // 。
    [InlineData(0xFF0C, true)]   // ，
    [InlineData(0xAC00, true)]   // 가
    [InlineData(0x20000, true)]
    [InlineData(0x2026, false)]  // …
    [InlineData('A', false)]
    [InlineData(0xE9, false)]    // é
    public void Chinese_japanese_and_korean_characters_come_from_the_cjk_font(int codepoint, bool cjk) =>
        Assert.Equal(cjk, CjkScript.Contains(codepoint));
}
