/*
 * Checks the pictures a shown web view delivers: their size, their pixels, and how they follow a
 * change of the view's rectangle. The browser tests load a page, call Show and pump until
 * LatestFrame satisfies a condition, then compare single pixels with known page colours within a
 * tolerance. A separate theory feeds unreadable bytes straight to the JPEG decoder and expects an
 * exception.
 */
using System.Drawing;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

public sealed class FrameTests : IDisposable
{
    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_shown_view_delivers_frames_of_its_size_with_the_page_pixels()
    {
        using var web = WebViewHarness.WithChromium(new Rectangle(10, 20, 320, 240));
        web.LoadAndWait(_server.Url("/controls.html"));
        // Loading alone yields no frame; the first one comes after Show.
        Assert.Null(web.View.LatestFrame);

        web.View.Show();
        web.PumpUntil(() => web.View.LatestFrame is not null, "a frame");

        var frame = web.View.LatestFrame!;
        Assert.Equal((320, 240), (frame.Width, frame.Height));
        // Four bytes per pixel without row padding, here 307200 bytes.
        Assert.Equal(320 * 240 * 4, frame.Rgba.Length);
        AssertColour(Color.FromArgb(40, 160, 80), frame, 10, 10);
        AssertColour(Color.FromArgb(220, 30, 30), frame, 230, 50);
    }

    [Fact]
    public void A_new_frame_rectangle_resizes_the_page_and_its_frames()
    {
        using var web = WebViewHarness.WithChromium(new Rectangle(0, 0, 320, 240));
        web.LoadAndWait(_server.Url("/controls.html"));
        web.View.Show();
        web.PumpUntil(() => web.View.LatestFrame is not null, "a first frame");
        var first = web.View.LatestFrame!;

        web.View.Frame = new Rectangle(0, 0, 200, 300);
        // The first frames of the new size may still show the page laid out for the old one.
        web.PumpUntil(() => web.View.LatestFrame is { Width: 200, Height: 300 } f && IsAbout(Color.FromArgb(40, 160, 80), f, 190, 290),
            "a frame of the new size filled by the page");

        // The sequence number keeps growing across a resize, so a later frame can be told from an
        // earlier one.
        Assert.True(web.View.LatestFrame!.Sequence > first.Sequence);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2000)]
    public void A_picture_that_is_no_readable_JPEG_is_refused_rather_than_shown(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on each run.
        new Random(length).NextBytes(bytes);
        // The 2000 byte case begins with the JPEG start marker, so looking at the first two bytes
        // is not enough to refuse it.
        if (length > 2) (bytes[0], bytes[1]) = (0xFF, 0xD8);

        Assert.Throws<InvalidDataException>(() => WebViewFrame.FromJpeg(1, bytes));
    }

    private static Color PixelAt(WebViewFrame frame, int x, int y)
    {
        // Rows follow one another from the top: pixel (10,10) of a 320 wide frame starts at (10 *
        // 320 + 10) * 4 = 12840.
        var i = (y * frame.Width + x) * 4;
        return Color.FromArgb(frame.Rgba[i + 3], frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]);
    }

    // JPEG shifts colours a little.
    private static bool IsAbout(Color expected, WebViewFrame frame, int x, int y)
    {
        // Each colour channel may be off by 24, so an expected 160 accepts 136 to 184. Alpha is
        // not compared.
        var actual = PixelAt(frame, x, y);
        return Math.Abs(actual.R - expected.R) <= 24 && Math.Abs(actual.G - expected.G) <= 24 && Math.Abs(actual.B - expected.B) <= 24;
    }

    private static void AssertColour(Color expected, WebViewFrame frame, int x, int y) =>
        Assert.True(IsAbout(expected, frame, x, y), $"pixel ({x},{y}) is {PixelAt(frame, x, y)}, expected about {expected}");
}
