/*
 * Steps the PDF layer through one long document and checks two answers along the way: LookChanged,
 * whether there is something new to draw, and Awaiting, whether a download or a page drawing is
 * still under way. Each test gets a scene of its own. UntilStill brings that scene to rest between
 * steps, so an assertion sees only the change just made.
 */
using System.Numerics;
using Oradel.Desktop.Pdf;
using Oradel.DevServer.DemoFiles;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>What the window's loop asks the PDF layer each tick: draw only when a shown view changed, tick fast while something is on its way.</summary>
[Collection("Desktop statics")]
public sealed class PdfRedrawTests : IAsyncLifetime
{
    private PdfPanelScene _scene = null!;

    public async Task InitializeAsync() => _scene = await PdfPanelScene.StartAsync();

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    private PdfViewerLayer Layer => _scene.Layer;

    private void UntilStill(string what)
    {
        // A viewer with no navigation yet counts as gliding, so the wait cannot end before the
        // document can be scrolled.
        _scene.Until(() => _scene.Viewer.State == PdfViewState.Showing && !Layer.Awaiting && !(_scene.Viewer.Navigation?.Gliding ?? true), what);
        // Asking clears the answer: the change left from settling is used up here, or the next
        // check would see it.
        Layer.LookChanged();
    }

    [Fact]
    public void A_still_document_asks_for_no_frame_until_it_moves_zooms_or_a_page_arrives()
    {
        Assert.False(Layer.LookChanged());
        Assert.False(Layer.Awaiting);
        _scene.OpenPdf(_scene.BackEnd.FileHost + DemoMedia.LongPdfPath);
        Assert.True(Layer.Awaiting, "the download is on its way");
        Assert.True(Layer.LookChanged(), "a view came");
        UntilStill("the long document, still");

        for (var i = 0; i < 20; i++)
        {
            _scene.Frame();
            Assert.False(Layer.LookChanged(), $"frame {i} of a still document asked to be drawn");
            Assert.False(Layer.Awaiting);
        }

        _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(225, 400), Wheel: -2));
        Assert.True(Layer.LookChanged(), "the wheel scrolled");
        UntilStill("the scrolled pages");

        // Eleven frames drag from 600 up to 300 with the button held; the release that follows, at
        // the same point, leaves the pages gliding.
        for (var y = 600; y >= 300; y -= 30) _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(225, y), Left: true));
        _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(225, 300)));
        Assert.True(_scene.Viewer.Navigation!.Gliding);
        Layer.LookChanged();
        for (var i = 0; i < 5; i++)
        {
            _scene.Frame();
            Assert.True(Layer.LookChanged(), $"frame {i} of the glide");
        }
        UntilStill("the glide's end");

        // CurrentPage counts from 1 and Textures from 0. The width is noted before the zoom, as
        // the old texture may stay until the sharper one replaces it.
        var page = _scene.Viewer.Navigation!.CurrentPage() - 1;
        var width = _scene.Viewer.Textures[page].Width;
        _scene.Mouse(new MouseKeyboard(450, 800, new Vector2(225, 400), Wheel: 1, Ctrl: true));
        Assert.True(Layer.LookChanged(), "the zoom");
        _scene.Frame();
        Assert.True(Layer.Awaiting, "sharper pages are on their way");
        _scene.Until(() => _scene.Viewer.Textures.TryGetValue(page, out var sharp) && sharp.Width > width, "the page drawn sharper");
        Assert.True(Layer.LookChanged(), "the sharper page arrived");
        UntilStill("the zoomed pages");
        _scene.Frame();
        Assert.False(Layer.LookChanged());
    }
}
