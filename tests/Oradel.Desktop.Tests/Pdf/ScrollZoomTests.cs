/*
 * Checks the scrolling and zooming arithmetic without a window, a PDF or a clock. Over builds a
 * column of equal A4 pages for a 450 by 700 view, and the tests feed it wheel notches, drags and
 * time steps directly. A drag goes through Drag, then Release, then repeated Step calls for as
 * long as Gliding holds.
 */
using System.Numerics;
using Oradel.Desktop.Pdf;

namespace Oradel.Desktop.Tests.Pdf;

public sealed class ScrollZoomTests
{
    private static readonly SizeF A4 = new(595, 842);
    private static readonly Vector2 View = new(450, 700);

    private static ScrollZoom Over(int pages) => new(new PageColumn(Enumerable.Repeat(A4, pages).ToList(), View.X), View);

    [Theory]
    [InlineData(2f, 0f, 0f)]
    [InlineData(2f, 225f, 350f)]
    [InlineData(3.5f, 449f, 699f)]
    [InlineData(1.3f, 10f, 600f)]
    public void Zooming_keeps_the_point_under_the_pointer_in_place(float zoom, float x, float y)
    {
        var view = Over(12);
        // Scrolls away from the top first, so the limits at the column's edge don't shift the
        // point while zooming.
        view.Wheel(-30);
        var pointer = new Vector2(x, y);
        var before = (view.Scroll + pointer) / view.Zoom;

        view.ZoomAbout(pointer, zoom);

        var after = (view.Scroll + pointer) / view.Zoom;
        Assert.Equal(zoom, view.Zoom);
        Assert.True(Vector2.Distance(before, after) < 0.01f, $"{before} moved to {after}");
    }

    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 4f)]
    [InlineData(9f, 4f)]
    public void Zoom_stays_between_fit_width_and_four_times(float asked, float kept)
    {
        var view = Over(3);
        view.ZoomAbout(new Vector2(100, 100), asked);
        Assert.Equal(kept, view.Zoom);
        Assert.InRange(view.Scroll.X, 0, view.MaxScroll.X);
    }

    [Fact]
    public void Zooming_out_near_the_end_keeps_the_view_inside_the_column()
    {
        var view = Over(2);
        view.ZoomAbout(new Vector2(449, 699), 4);
        view.Wheel(-1000);
        // Keeping the corner in place would divide the scroll by four and leave only 700 / 4 = 175
        // px of pages below the view's top, too few for a 700 px view. The scroll must be pulled
        // back to its limit, and to 0 across.
        view.ZoomAbout(new Vector2(0, 0), 1);

        Assert.Equal(new Vector2(0, view.MaxScroll.Y), view.Scroll);
    }

    [Fact]
    public void A_flick_glides_on_slows_down_and_stops()
    {
        var view = Over(50);
        // Moves of 20 px in 1/60 s amount to 1200 px/s, the speed the glide starts from.
        for (var i = 0; i < 5; i++) view.Drag(new Vector2(0, -20), 1 / 60f);
        var released = view.Scroll.Y;
        view.Release();

        var positions = new List<float>();
        // The cap of 600 steps, ten seconds of glide, makes a glide that never ends fail the
        // assertion below instead of hanging the test.
        for (var i = 0; i < 600 && view.Gliding; i++)
        {
            view.Step(1 / 60f);
            positions.Add(view.Scroll.Y);
        }

        Assert.False(view.Gliding);
        Assert.True(positions[^1] - released > 500, $"glided only {positions[^1] - released} px");
        // The differences between neighbouring positions are the distances per step: none may run
        // backwards, and the last must be under a tenth of the first.
        var steps = positions.Zip(positions.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.True(s >= 0));
        Assert.True(steps[^1] < steps[0] / 10, "the glide did not slow down");
    }

    [Fact]
    public void A_drag_held_still_before_the_release_does_not_glide()
    {
        var view = Over(50);
        for (var i = 0; i < 5; i++) view.Drag(new Vector2(0, -20), 1 / 60f);
        // Holding still forgets the speed of the drags, so the release has nothing to glide with.
        view.Hold();
        view.Release();
        Assert.False(view.Gliding);
    }

    [Fact]
    public void A_finger_put_down_on_a_glide_stops_it()
    {
        var view = Over(50);
        for (var i = 0; i < 5; i++) view.Drag(new Vector2(0, -20), 1 / 60f);
        view.Release();
        view.Step(1 / 60f);
        Assert.True(view.Gliding);

        view.Hold();
        var held = view.Scroll;
        view.Step(1 / 60f);

        Assert.False(view.Gliding);
        Assert.Equal(held, view.Scroll);
    }

    [Fact]
    public void A_glide_stops_at_the_end_of_the_column()
    {
        var view = Over(2);
        for (var i = 0; i < 5; i++) view.Drag(new Vector2(0, -200), 1 / 60f);
        view.Release();
        for (var i = 0; i < 600 && view.Gliding; i++) view.Step(1 / 60f);

        Assert.False(view.Gliding);
        Assert.Equal(view.MaxScroll.Y, view.Scroll.Y);
    }

    /// <summary>
    /// A page is about 637 px tall at this width, so a 700 px view at the top shows indexes 0 and
    /// 1. Visible counts from 0 while CurrentPage counts from 1: at the end of twelve pages they
    /// give (10, 11) and 12.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1)]
    [InlineData(5, 1, 0, 1)]
    [InlineData(-4, 2, 0, 1)]
    [InlineData(-1000, 12, 10, 11)]
    public void The_wheel_scrolls_by_notches_and_the_indicator_names_the_page_at_the_middle(float notches, int current, int first, int last)
    {
        var view = Over(12);
        view.Wheel(notches);

        Assert.Equal(current, view.CurrentPage());
        Assert.Equal((first, last), view.Visible());
    }

    [Fact]
    public void A_short_document_does_not_scroll()
    {
        // A landscape page of 842 by 595 becomes about 318 px tall at a width of 450, well within
        // the 700 px view.
        var view = new ScrollZoom(new PageColumn([new SizeF(842, 595)], View.X), View);
        view.Wheel(-5);
        view.Drag(new Vector2(30, -30), 1 / 60f);

        Assert.Equal(Vector2.Zero, view.Scroll);
        Assert.Equal((0, 0), view.Visible());
    }

    [Fact]
    public void A_new_window_size_keeps_the_same_share_of_the_document_in_view()
    {
        var view = Over(10);
        view.Wheel(-30);
        // Pages grow with the width, so the scroll in pixels can't stay the same; its share of the
        // column's height can.
        var share = view.Scroll.Y / view.Column.Height;

        view.Resize(new PageColumn(Enumerable.Repeat(A4, 10).ToList(), 800), new Vector2(800, 450));

        Assert.Equal(share, view.Scroll.Y / view.Column.Height, 3);
        Assert.Equal(800, view.Column.Width);
    }
}
