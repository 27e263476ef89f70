using Oradel.Desktop.Pdf;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>Pages are drawn as other viewers draw them: with their annotations, and form fields with their values.</summary>
public sealed class FormsAndAnnotationsTests
{
    // Three pixels a point, so that a line a point thick has pixels of its full colour.
    private const int Scale = 3;
    private static readonly Lazy<RenderedPage> Page = new(() =>
    {
        using var pages = PdfPages.Open(HandMadePdf.FormsAndAnnotations(), PdfBudget.Default);
        return pages.Render(0, 595 * Scale) ?? throw new InvalidOperationException("the page was not drawn");
    });

    [Theory]
    [InlineData("highlight", 255, 255, 0)]
    [InlineData("underline", 0, 0, 255)]
    [InlineData("strike-through", 0, 153, 0)]
    public void Marks_without_an_appearance_of_their_own_are_drawn_in_their_colour(string mark, int r, int g, int b)
    {
        var (x, y) = mark switch
        {
            "highlight" => HandMadePdf.Highlight,
            "underline" => HandMadePdf.Underline,
            _ => HandMadePdf.StrikeOut,
        };

        Assert.Contains((r, g, b), Around(x, y, 2));
        // Nowhere else above the field: the marks lie where their annotations say.
        Assert.DoesNotContain((r, g, b), Around(x, y - 40, 2));
    }

    [Fact]
    public void A_note_is_drawn_as_its_icon()
    {
        var (x, y) = HandMadePdf.Note;

        Assert.True(Around(x, y, 6).Count(c => c != (255, 255, 255)) > 50);
    }

    [Fact]
    public void A_text_fields_value_is_drawn_in_its_field()
    {
        var (x, y) = HandMadePdf.FieldText;

        // Black strokes of "Hello form" along the field's left part, where the blank page is white.
        Assert.True(Around(x + 50, y, 10).Count(c => c.R + c.G + c.B < 200) > 100);
    }

    /// <summary>The colours of the pixels within <paramref name="points"/> of a place given in points from the page's lower left.</summary>
    private static List<(int R, int G, int B)> Around(float x, float y, int points)
    {
        var page = Page.Value;
        var colours = new List<(int, int, int)>();
        for (var px = (int)((x - points) * Scale); px <= (x + points) * Scale; px++)
            for (var py = (int)((842 - y - points) * Scale); py <= (842 - y + points) * Scale; py++)
            {
                var i = (py * page.Width + px) * 4;
                colours.Add((page.Rgba[i], page.Rgba[i + 1], page.Rgba[i + 2]));
            }
        return colours;
    }
}
