/*
 * Drives the PDF view through opening, failing, replacing, closing, scrolling and zooming, with
 * documents fetched from a local server. Open only starts the work; the view moves on when it is
 * updated, so each test pumps it through ViewerPump, or calls Update in a loop, until a state or
 * texture appears. Textures are keyed by page index from 0, whereas CurrentPage counts from 1.
 */
using System.Numerics;
using Oradel.Desktop.Pdf;
using Oradel.DevServer.DemoFiles;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>The desktop's PDF view against the dev back end's demo files on loopback, rendered by PDFium.</summary>
public sealed class DesktopPdfViewerTests : ViewersOnLoopback
{
    [Fact]
    public void The_brochure_opens_at_fit_width_with_its_cover_drawn_on_page_one()
    {
        var viewer = Viewer();
        viewer.Open(Url(DemoMedia.BrochurePath));
        ViewerPump.UntilDrawn(viewer);

        Assert.Equal(PdfViewState.Showing, viewer.State);
        Assert.Equal(1 + DemoMedia.UnitIds.Length, viewer.PageCount);
        Assert.Equal(1, viewer.Navigation!.CurrentPage());
        var cover = viewer.Textures[0].Texture;
        Assert.Equal(Frame.Width, cover.Width);
        // The page is A4, 595 by 842 points, so its height follows from the width. One pixel
        // either way allows for rounding.
        Assert.InRange(cover.Height, Frame.Width * 842 / 595 - 1, Frame.Width * 842 / 595 + 1);
        var (r, g, b) = ViewerPump.Pixel(cover, cover.Width / 2, cover.Height / 4);
        Assert.Equal(DemoPdf.CoverColour, ((byte)r, (byte)g, (byte)b));
        // The lower half is the page's white.
        Assert.Equal((255, 255, 255), ViewerPump.Pixel(cover, cover.Width - 10, cover.Height - 10));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {host} stands in the address until the test puts
    /// in the server's address. Messages are compared by their start, which lets the refused
    /// connection on port 1 leave out the system's own wording.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/brochure.pdf", PdfProblem.NotWebAddress)]
    [InlineData("file:///etc/passwd", PdfProblem.NotWebAddress)]
    [InlineData("/upload/demo/brochure.pdf", PdfProblem.NotWebAddress)]
    [InlineData("../../etc/passwd", PdfProblem.NotWebAddress)]
    [InlineData("", PdfProblem.NotWebAddress)]
    [InlineData("{host}/upload/demo/no-such.pdf", "The document could not be downloaded: the server answered 404 Not Found.")]
    [InlineData("http://127.0.0.1:1/brochure.pdf", "The document could not be downloaded: ")]
    [InlineData("{host}/upload/demo/unit-A-101.png", PdfProblem.NotPdf)]
    [InlineData("{host}" + DemoMedia.DamagedPdfPath, PdfProblem.Damaged)]
    [InlineData("{host}" + DemoMedia.ProtectedPdfPath, PdfProblem.PasswordProtected)]
    public void An_address_that_cannot_be_shown_says_why_and_leaves_nothing_open(string address, string message)
    {
        var viewer = Viewer();
        viewer.Open(address.Replace("{host}", BackEnd.FileHost));
        ViewerPump.Until(viewer, () => viewer.State == PdfViewState.Failed, "the failure");

        Assert.StartsWith(message, viewer.Message);
        Assert.Null(viewer.Navigation);
        Assert.Empty(viewer.Textures);
    }

    /// <summary>
    /// Both limits lie below a megabyte, so the message must name kilobytes: 8 * 1024 gives "8 KB".
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(8 * 1024)]
    public void A_download_past_the_limit_is_stopped_with_a_message(long limit)
    {
        var viewer = Viewer(limit);
        viewer.Open(Url(DemoMedia.LongPdfPath));
        ViewerPump.Until(viewer, () => viewer.State == PdfViewState.Failed, "the refusal");

        Assert.Equal(PdfProblem.TooLarge(limit), viewer.Message);
        Assert.Contains(limit >= 1024 * 1024 ? "MB" : $"{limit / 1024} KB", viewer.Message);
    }

    [Fact]
    public void A_second_document_replaces_the_first_even_while_the_first_is_still_loading()
    {
        var viewer = Viewer();
        viewer.Open(Url(DemoMedia.LongPdfPath));
        // No update runs between the two calls, so the first document cannot have been shown yet
        // when the second replaces it.
        viewer.Open(Url(DemoMedia.BrochurePath));
        ViewerPump.UntilDrawn(viewer);
        // Long enough for the first download to have finished, had it not been cancelled.
        for (var i = 0; i < 50; i++)
        {
            viewer.Update(1 / 60f);
            Thread.Sleep(5);
        }

        Assert.Equal(1 + DemoMedia.UnitIds.Length, viewer.PageCount);
        Assert.Equal(Url(DemoMedia.BrochurePath), viewer.Url);
    }

    [Fact]
    public void Closing_releases_every_page_and_a_late_download_does_not_bring_the_document_back()
    {
        var viewer = Viewer();
        viewer.Open(Url(DemoMedia.BrochurePath));
        ViewerPump.UntilDrawn(viewer);
        // The list is copied before closing, because closing empties Textures and the released
        // ones could not be compared with anything afterwards.
        var drawn = viewer.Textures.Values.Select(t => t.Texture).ToList();

        viewer.CloseDocument();
        viewer.Open(Url(DemoMedia.LongPdfPath));
        viewer.CloseDocument();
        // At least 100 waits of 5 ms, half a second in all, give a late download time to arrive
        // and be noticed.
        for (var i = 0; i < 100; i++)
        {
            viewer.Update(1 / 60f);
            Thread.Sleep(5);
        }

        Assert.Equal(PdfViewState.Empty, viewer.State);
        Assert.Empty(viewer.Textures);
        Assert.Null(viewer.Navigation);
        // Compared as sets, since the order of release does not matter: each texture drawn must be
        // handed over, and no other.
        Assert.Equal(drawn.ToHashSet(), viewer.TakeReleased().ToHashSet());
    }

    [Fact]
    public void Scrolling_a_long_document_end_to_end_keeps_only_the_pages_near_the_view()
    {
        var viewer = Viewer();
        viewer.Open(Url(DemoMedia.LongPdfPath));
        ViewerPump.UntilDrawn(viewer);
        Assert.Equal(DemoPdf.LongPageCount, viewer.PageCount);
        var navigation = viewer.Navigation!;
        var mostKept = 0;
        var pagesSeen = new HashSet<int>();

        // Ends only when the scroll reaches its maximum, so the wheel steps must come to rest on
        // that limit. Waiting for the drawing after each step makes the count of kept textures
        // meaningful at every position.
        while (navigation.Scroll.Y < navigation.MaxScroll.Y)
        {
            navigation.Wheel(-5);
            ViewerPump.UntilDrawn(viewer);
            mostKept = Math.Max(mostKept, viewer.Textures.Count);
            pagesSeen.Add(navigation.CurrentPage());
            // Checks one direction only: a kept page must be wanted. UntilDrawn has already waited
            // for the pages the view needs.
            Assert.All(viewer.Textures.Keys, i => Assert.Contains(i, ViewerPump.Wanted(navigation)));
        }

        Assert.Equal(DemoPdf.LongPageCount, navigation.CurrentPage());
        Assert.True(pagesSeen.Count > DemoPdf.LongPageCount / 2, $"only {pagesSeen.Count} pages came into view");
        // The view is a little taller than a page, so it touches at most three, with one more on each side.
        Assert.InRange(mostKept, 3, 5);
    }

    [Fact]
    public void Zooming_in_renders_the_pages_again_at_the_new_scale()
    {
        var viewer = Viewer();
        viewer.Open(Url(DemoMedia.BrochurePath));
        ViewerPump.UntilDrawn(viewer);

        viewer.Navigation!.ZoomAbout(new Vector2(100, 100), 2.5f);
        // Waiting for key 0 alone would not do, since page 1 already has a texture at the old
        // scale. The recorded width tells the new one from the old.
        ViewerPump.Until(viewer, () => viewer.Textures.TryGetValue(0, out var t) && t.Width == (int)Math.Round(Frame.Width * 2.5), "page 1 at the new scale");

        Assert.Equal((int)Math.Round(Frame.Width * 2.5), viewer.Textures[0].Texture.Width);
    }
}
