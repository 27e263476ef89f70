/*
 * Opens documents that are extreme in page size, inflated content or page count, and checks that
 * the view refuses them, skips the page or draws them within its limits. Open writes the bytes
 * into the file host's folder and loads them over HTTP like any other document. Tests then pump
 * the view until it fails or the expected pages appear, and read the outcome from its message, its
 * failed pages, its pixels and the error log.
 */
using Oradel.Desktop.Pdf;
using Oradel.DevServer.DemoFiles;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>Hostile and extreme documents from the file host on loopback: none brings anything down, each costs only the budget.</summary>
public sealed class HostilePdfTests : ViewersOnLoopback
{
    /// <summary>
    /// Built on first use, because compressing a gibibyte of blanks takes time that the other tests
    /// need not spend.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() => HandMadePdf.FlateBomb());

    /// <summary>The document served by the file host, opened in a new view.</summary>
    private DesktopPdfViewer Open(byte[] document, string name, PdfBudget? budget = null)
    {
        // The file must be in place before the view opens its address, and the folder here must
        // match the one in DemoMedia.Folder.
        File.WriteAllBytes(Path.Combine(BackEnd.DataFolder, "upload", "demo", name), document);
        var viewer = Viewer(budget: budget);
        viewer.Open(Url(DemoMedia.Folder + name));
        return viewer;
    }

    [Fact]
    public void A_page_beyond_the_formats_sizes_shows_damaged_and_the_view_then_shows_another_document()
    {
        var hostile = HandMadePdf.WideSecondPage();
        Assert.True(hostile.Length < 1024, $"the fixture has {hostile.Length} bytes");
        // Listening starts before the document is opened, so that an error logged during opening
        // is not missed.
        using var log = new LoggedLines();
        var viewer = Open(hostile, "wide-second-page.pdf");
        ViewerPump.Until(viewer, () => viewer.State == PdfViewState.Failed, "the refusal");

        Assert.Equal(PdfProblem.Damaged, viewer.Message);
        Assert.Contains(log.Errors, l => l.Contains("page 2 measures 200000 × 1 points"));
        viewer.Open(Url(DemoMedia.BrochurePath));
        ViewerPump.UntilDrawn(viewer);
        Assert.Equal(1 + DemoMedia.UnitIds.Length, viewer.PageCount);
    }

    [Fact]
    public void A_flate_bomb_page_is_a_placeholder_within_the_memory_budget_and_the_next_page_is_drawn()
    {
        using var log = new LoggedLines();
        var viewer = Open(Bomb.Value, "flate-bomb.pdf");
        // Waits for both outcomes, because page 1's failure (index 0) must not prevent page 2
        // (index 1) from being drawn afterwards.
        ViewerPump.Until(viewer, () => viewer.FailedPages.Contains(0) && viewer.Textures.ContainsKey(1), "page 1's placeholder and page 2's picture");

        Assert.Equal(PdfViewState.Showing, viewer.State);
        Assert.False(viewer.Textures.ContainsKey(0));
        Assert.Contains(log.Errors, l => l.StartsWith("pdf: page 1 took more than") && l.Contains("the PDF worker was stopped"));
        var page2 = viewer.Textures[1].Texture;
        // Five pixels in from the left and the bottom lies inside the red square, which starts at
        // the page's lower left corner.
        Assert.Equal((255, 0, 0), ViewerPump.Pixel(page2, 5, page2.Height - 5));
    }

    [Fact]
    public void A_tall_first_page_is_drawn_within_the_pixel_budget()
    {
        var viewer = Open(HandMadePdf.TallFirstPage(), "tall-first-page.pdf");
        ViewerPump.Until(viewer, () => viewer.Textures.ContainsKey(0), "page 1's picture");

        var page1 = viewer.Textures[0].Texture;
        // The product is taken as a long, so that a huge texture cannot overflow an int and pass
        // as small.
        Assert.True((long)page1.Width * page1.Height <= DesktopPdfViewer.MaxPagePixels, $"{page1.Width} × {page1.Height}");
        Assert.True(page1.Height <= Texture2D.MaxSize);
        // The page is 14400 / 10 = 1440 times as high as wide, so rounding the width by one pixel
        // moves the height by up to 1440.
        Assert.InRange(page1.Height, page1.Width * 1440 - 1440, page1.Width * 1440 + 1440);
        // The red square fills the page's width at its foot.
        Assert.Equal((255, 0, 0), ViewerPump.Pixel(page1, page1.Width / 2, page1.Height - 2));
        Assert.Empty(viewer.FailedPages);
    }

    [Fact]
    public void A_document_of_200000_pages_opens_and_draws_its_first_and_last_pages()
    {
        var viewer = Open(HandMadePdf.ManyPages(200_000), "many-pages.pdf");
        ViewerPump.UntilDrawn(viewer);
        Assert.Equal(200_000, viewer.PageCount);

        // One scroll far past the document's length goes straight to the end, without rendering
        // the pages between.
        viewer.Navigation!.Wheel(-2_000_000);
        ViewerPump.Until(viewer, () => viewer.Textures.ContainsKey(199_999), "the last page");
        var last = viewer.Textures[199_999].Texture;
        Assert.Equal((255, 0, 0), ViewerPump.Pixel(last, 5, last.Height - 5));
        Assert.Empty(viewer.FailedPages);
    }

    [Fact]
    public void A_document_whose_opening_overruns_the_budget_shows_damaged()
    {
        using var log = new LoggedLines();
        // Below what any worker needs to start: it is stopped while the document is opened.
        var viewer = Open(HandMadePdf.Pages(HandMadePdf.RedSquare, HandMadePdf.A4), "one-page.pdf", new PdfBudget(1024 * 1024, 1));
        ViewerPump.Until(viewer, () => viewer.State == PdfViewState.Failed, "the refusal");

        Assert.Equal(PdfProblem.Damaged, viewer.Message);
        // The whole line is compared, including the budget of 1024 * 1024 bytes written as 1 MiB.
        Assert.Contains(log.Errors, l => l == "pdf: opening the document took more than 1 MiB; the PDF worker was stopped");
    }
}
