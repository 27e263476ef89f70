using System.Numerics;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// Where a view stands over its page column: the zoom between fit-width and <see cref="MaxZoom"/>, and the
/// point of the zoomed column at the view's top left. A released drag glides on and slows down as a
/// flicked page does on a phone.
/// </summary>
public sealed class ScrollZoom
{
    public const float MinZoom = 1, MaxZoom = 4;
    /// <summary>Pixels per wheel notch.</summary>
    public const float WheelStep = 100;
    /// <summary>How fast a glide slows: its speed falls by e every 1 / Friction seconds.</summary>
    public const float Friction = 2f;
    /// <summary>Below this speed, in pixels per second, a glide stops.</summary>
    public const float StopSpeed = 15;

    private Vector2 _velocity;
    private Vector2 _dragVelocity;

    public ScrollZoom(PageColumn column, Vector2 viewSize) => (Column, ViewSize) = (column, viewSize);

    public PageColumn Column { get; private set; }

    public Vector2 ViewSize { get; private set; }

    public float Zoom { get; private set; } = MinZoom;

    /// <summary>The zoomed column's point at the view's top left, in view pixels.</summary>
    public Vector2 Scroll { get; private set; }

    public bool Gliding => _velocity != Vector2.Zero;

    public Vector2 MaxScroll => new(
        MathF.Max(0, Column.Width * Zoom - ViewSize.X),
        MathF.Max(0, Column.Height * Zoom - ViewSize.Y));

    /// <summary>A new layout for a new view size, keeping the same share of the column in view.</summary>
    public void Resize(PageColumn column, Vector2 viewSize)
    {
        var share = Column.Height > 0 ? Scroll.Y / (Column.Height * Zoom) : 0;
        (Column, ViewSize) = (column, viewSize);
        Scroll = Clamp(new Vector2(Scroll.X * column.Width / MathF.Max(1, Column.Width), share * column.Height * Zoom));
    }

    /// <summary>The finger moved by <paramref name="delta"/> pixels in <paramref name="seconds"/>: the pages follow it.</summary>
    public void Drag(Vector2 delta, float seconds)
    {
        _velocity = Vector2.Zero;
        Scroll = Clamp(Scroll - delta);
        if (seconds <= 0) return;
        // Smoothed, so one uneven frame at the release does not decide the glide.
        _dragVelocity = Vector2.Lerp(_dragVelocity, delta / seconds, 0.5f);
    }

    /// <summary>The finger lifted: the pages glide on at the speed they last had.</summary>
    public void Release()
    {
        _velocity = _dragVelocity.Length() >= StopSpeed ? _dragVelocity : Vector2.Zero;
        _dragVelocity = Vector2.Zero;
    }

    /// <summary>The finger is down and still: a glide stops, and nothing carries over into the next.</summary>
    public void Hold() => (_velocity, _dragVelocity) = (Vector2.Zero, Vector2.Zero);

    public void Wheel(float notches)
    {
        _velocity = Vector2.Zero;
        Scroll = Clamp(Scroll - new Vector2(0, notches * WheelStep));
    }

    /// <summary>Zooms to <paramref name="zoom"/> (kept between fit-width and the most) keeping the column's point under <paramref name="pointer"/> (view pixels) in place.</summary>
    public void ZoomAbout(Vector2 pointer, float zoom)
    {
        zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        var under = (Scroll + pointer) / Zoom;
        Zoom = zoom;
        Scroll = Clamp(under * zoom - pointer);
    }

    /// <summary>Advances a glide by <paramref name="seconds"/>; it stops slowing below a walking pace or at an end of the column.</summary>
    public void Step(float seconds)
    {
        if (_velocity == Vector2.Zero || seconds <= 0) return;
        var before = Scroll;
        Scroll = Clamp(Scroll - _velocity * seconds);
        _velocity *= MathF.Exp(-Friction * seconds);
        if (_velocity.Length() < StopSpeed || Scroll == before) _velocity = Vector2.Zero;
    }

    /// <summary>The pages in view, first to last.</summary>
    public (int First, int Last) Visible() => Column.Touching(Scroll.Y / Zoom, ViewSize.Y / Zoom);

    /// <summary>The page that holds the middle of the view, counted from 1.</summary>
    public int CurrentPage() => Column.PageAt((Scroll.Y + ViewSize.Y / 2) / Zoom) + 1;

    private Vector2 Clamp(Vector2 scroll) => Vector2.Clamp(scroll, Vector2.Zero, MaxScroll);
}
