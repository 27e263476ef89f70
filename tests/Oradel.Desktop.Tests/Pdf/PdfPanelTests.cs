/*
 * Drives the PDF panel the way a user does, in a scene with a back end that serves the demo files.
 * Each test gets its own scene, since xUnit builds a new instance of the class per test and
 * InitializeAsync starts it before the body runs. A test opens an address with OpenPdf, runs
 * frames through Until until the viewer reaches a state, then leaves by the back button or key.
 * What counts as having left is the list of open panels together with the viewer's own state.
 */
using System.Numerics;
using Oradel.Desktop.Pdf;
using Oradel.DevServer.DemoFiles;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>
/// UIManager.Instance is shared by the whole process, so classes in this collection must not run
/// side by side; xUnit runs the classes of one collection in sequence.
/// </summary>
[Collection("Desktop statics")]
public sealed class PdfPanelTests : IAsyncLifetime
{
    private PdfPanelScene _scene = null!;

    public async Task InitializeAsync() => _scene = await PdfPanelScene.StartAsync();

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    private string Url(string path) => _scene.BackEnd.FileHost + path;

    private void Leave(bool byKey)
    {
        if (byKey) _scene.PressBackKey();
        else _scene.ClickBack();
    }

    [Fact]
    public void A_second_pdf_opened_after_returning_to_the_web_view_shows_the_second()
    {
        _scene.OpenPdf(Url(DemoMedia.BrochurePath));
        _scene.Until(() => _scene.Viewer.State == PdfViewState.Showing, "the brochure");
        // The brochure has one page more than there are unit ids, so its count follows the demo
        // data.
        Assert.Equal(1 + DemoMedia.UnitIds.Length, _scene.Viewer.PageCount);
        _scene.ClickBack();

        _scene.OpenPdf(Url(DemoMedia.LongPdfPath));
        _scene.Until(() => _scene.Viewer.State == PdfViewState.Showing, "the long document");

        // Showing would be just as true of a brochure left behind, so the page count and the
        // address tell which document is up.
        Assert.Equal(DemoPdf.LongPageCount, _scene.Viewer.PageCount);
        Assert.Equal(Url(DemoMedia.LongPdfPath), _scene.Viewer.Url);
    }

    /// <summary>
    /// Each stack is a comma-separated list of panels to open in order, paired with whether to
    /// leave by key. "web,pdf-on-top" is two steps: the web view, then the PDF panel pushed
    /// directly, without a document.
    /// </summary>
    public static TheoryData<string, bool> StacksBeforeThePdf => new()
    {
        { "", false }, { "", true },
        { "web", false }, { "web", true },
        { "web,pdf-on-top", false }, { "web,pdf-on-top", true },
        { "pdf", false }, { "pdf", true },
    };

    [Theory]
    [MemberData(nameof(StacksBeforeThePdf))]
    public void Back_leads_to_the_web_view_alone_whatever_was_open_before(string before, bool byKey)
    {
        // Dropping empty entries turns "" into no steps at all. Without it the split would give
        // one empty step, which would fall into the last branch and push the PDF panel.
        foreach (var step in before.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "web") UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
            else if (step == "pdf") _scene.OpenPdf(Url(DemoMedia.LongPdfPath));
            else UIManager.Instance.PushPanel(UIPanelType.UIShowPDFPanel);
        }
        _scene.OpenPdf(Url(DemoMedia.BrochurePath));
        _scene.Until(() => _scene.Viewer.State == PdfViewState.Showing, "the brochure");

        Leave(byKey);

        Assert.Equal(new[] { UIPanelType.UIWebViewPanel }, _scene.OpenPanels);
        // Leaving also has to let go of the document: the panel object goes inactive and the
        // viewer drops its textures instead of keeping them for the next opening.
        Assert.False(_scene.Panel.SceneObject.ActiveSelf);
        Assert.Equal(PdfViewState.Empty, _scene.Viewer.State);
        Assert.Empty(_scene.Viewer.Textures);
        Assert.False(_scene.Viewer.Visible);
    }

    [Theory]
    [InlineData("/upload/demo/no-such.pdf", "The document could not be downloaded: the server answered 404 Not Found.", false)]
    [InlineData("/upload/demo/no-such.pdf", "The document could not be downloaded: the server answered 404 Not Found.", true)]
    [InlineData("/upload/demo/unit-A-101.png", PdfProblem.NotPdf, false)]
    [InlineData("/upload/demo/unit-A-101.png", PdfProblem.NotPdf, true)]
    [InlineData(DemoMedia.DamagedPdfPath, PdfProblem.Damaged, false)]
    [InlineData(DemoMedia.DamagedPdfPath, PdfProblem.Damaged, true)]
    public void A_document_that_cannot_show_says_why_in_the_panel_and_the_panel_can_be_left(string path, string message, bool byKey)
    {
        _scene.OpenPdf(Url(path));
        // Three kinds of failure end in the same Failed state: an error answer from the server, a
        // file that is no PDF, and a PDF that is damaged. The message is what sets them apart, so
        // it is compared in full.
        _scene.Until(() => _scene.Viewer.State == PdfViewState.Failed, "the failure");
        Assert.Equal(message, _scene.Viewer.Message);
        Assert.True(_scene.Viewer.Visible);

        Leave(byKey);

        Assert.Equal(new[] { UIPanelType.UIWebViewPanel }, _scene.OpenPanels);
    }

    [Fact]
    public void A_page_address_that_is_not_http_is_refused_before_anything_is_fetched_and_the_panel_can_be_left()
    {
        var secret = Path.Combine(Path.GetTempPath(), "oradel-pdf-" + Guid.NewGuid() + ".pdf");
        // A real, readable PDF is put at the file address, so the failure can come neither from a
        // missing file nor from bad content, only from the kind of address.
        File.WriteAllBytes(secret, DemoPdf.Brochure(DemoMedia.UnitIds));
        try
        {
            _scene.OpenPdf(new Uri(secret).AbsoluteUri);
            _scene.Until(() => _scene.Viewer.State == PdfViewState.Failed, "the refusal");

            // NotWebAddress, and not a download or format problem, shows that the address itself
            // was the ground for refusal.
            Assert.Equal(PdfProblem.NotWebAddress, _scene.Viewer.Message);
            _scene.ClickBack();
            Assert.Equal(new[] { UIPanelType.UIWebViewPanel }, _scene.OpenPanels);
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public void Leaving_while_the_document_downloads_stops_it_and_nothing_shows_later()
    {
        _scene.OpenPdf(Url(DemoMedia.LongPdfPath));
        // No frame is run in between, so the download is still under way when the back button is
        // clicked.
        Assert.Equal(PdfViewState.Downloading, _scene.Viewer.State);

        _scene.ClickBack();
        // Sixty frames with 5 ms of sleep give a late download at least 300 ms to turn up and
        // wrongly show itself.
        for (var i = 0; i < 60; i++)
        {
            _scene.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal(new[] { UIPanelType.UIWebViewPanel }, _scene.OpenPanels);
        Assert.Equal(PdfViewState.Empty, _scene.Viewer.State);
        Assert.Null(_scene.Viewer.Navigation);
    }

    [Fact]
    public void The_mouse_drags_and_flicks_the_pages_the_wheel_scrolls_them_and_ctrl_wheel_zooms_about_the_pointer()
    {
        _scene.OpenPdf(Url(DemoMedia.LongPdfPath));
        _scene.Until(() => _scene.Viewer.State == PdfViewState.Showing, "the long document");
        var view = _scene.Viewer.Navigation!;

        // Eleven positions from y = 600 down to 300 make ten moves of 30 px, so the pages should
        // follow by 300 px; moving the pointer up scrolls down.
        for (var y = 600; y >= 300; y -= 30) _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(225, y), Left: true));
        var dragged = view.Scroll.Y;
        // The same position without the button is the release. The scroll was read before it, so
        // whatever is added in the next 30 frames comes from the glide.
        _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(225, 300)));
        for (var i = 0; i < 30; i++) _scene.Frame();
        Assert.InRange(dragged, 299, 301);
        Assert.True(view.Scroll.Y > dragged + 100, $"the flick did not glide on from {dragged} (now {view.Scroll.Y})");

        _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(225, 400), Wheel: -2));
        Assert.False(view.Gliding);

        var pointer = new Vector2(300, 500);
        // The pointer is given in window coordinates while the scroll belongs to the viewer, so
        // the viewer's frame offset is taken off first.
        var local = pointer - new Vector2(_scene.Viewer.Frame.X, _scene.Viewer.Frame.Y);
        // Dividing by the zoom gives the document point under the pointer at zoom 1. It must come
        // out the same after zooming, although scroll and zoom have both changed.
        var under = (view.Scroll + local) / view.Zoom;
        _scene.Mouse(new MouseKeyboard(450, 800, pointer, Wheel: 3, Ctrl: true));
        Assert.Equal(MathF.Pow(PdfViewerLayer.ZoomPerNotch, 3), view.Zoom, 3);
        Assert.True(Vector2.Distance(under, (view.Scroll + local) / view.Zoom) < 0.01f);
    }

    [Fact]
    public void Shift_drag_pinches_the_pages_larger_as_the_fingers_part()
    {
        _scene.OpenPdf(Url(DemoMedia.BrochurePath));
        _scene.Until(() => _scene.Viewer.State == PdfViewState.Showing, "the brochure");
        var view = _scene.Viewer.Navigation!;

        // The Shift finger mirrors the pointer about the window's centre: moving away from it parts them.
        static float Apart(float x) => Vector2.Distance(new Vector2(x, 420), new Vector2(449 - x, 799 - 420));
        // The fingers start 51 px apart across and 41 px down, about 65.4 px, and end 151 px and
        // 41 px apart, about 156.5 px. The zoom is the ratio of the two, about 2.39.
        for (var x = 250; x <= 300; x += 10) _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(x, 420), Left: true, Shift: true));
        _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(300, 420)));

        Assert.Equal(Apart(300) / Apart(250), view.Zoom, 3);
        Assert.False(view.Gliding);
        // The zoom changes at once but the sharper texture comes later, so this waits for it: at
        // zoom 2.39 page 1, which has index 0, becomes about 1076 px wide.
        _scene.Until(() => _scene.Viewer.Textures.TryGetValue(0, out var page) && page.Width == (int)MathF.Round(450 * view.Zoom), "page 1 drawn sharp at the new zoom");
    }
}
