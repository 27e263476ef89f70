using System.Numerics;
using Oradel.Engine;
using Oradel.Shell;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using Rectangle = System.Drawing.Rectangle;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// The PDF views of the shown panels, in the window: pages drawn into the view's rectangle right after its
/// panel's canvas, with a page indicator, a progress bar while downloading, or the reason it cannot show.
/// A drag scrolls and glides on, the wheel scrolls, Ctrl+wheel zooms about the pointer and Shift+drag
/// pinches; the back key passes on to the panel.
/// </summary>
public sealed class PdfViewerLayer : IInputTarget, IDisposable
{
    public const float ZoomPerNotch = 1.25f;
    private const float FontSize = 18;
    private const int Margin = 32;
    private static readonly RlColor PageShadow = new(0, 0, 0, 40);
    private static readonly RlColor Ink = new(40, 48, 60, 255);
    private static readonly RlColor Problem = new(140, 30, 20, 255);
    private static readonly RlColor Bar = new(46, 74, 102, 255);

    private readonly GpuTextures _gpu = new();
    private UiFont? _font;
    private DesktopPdfViewer? _dragged;
    private Vector2 _lastPointer;
    private float _seconds;
    private (float Distance, float Zoom)? _pinch;

    private int _look = new HashCode().ToHashCode();

    /// <summary>A shown view waits for its download or a page: the window should look again soon, not draw.</summary>
    public bool Awaiting => ShownViews().Any(p => p.View.Awaiting);

    /// <summary>
    /// True when the shown views would draw differently from when this was last asked: a page texture
    /// arrived, the download moved, a scroll, glide or zoom, a view came or went. A still view draws nothing.
    /// </summary>
    public bool LookChanged()
    {
        var look = new HashCode();
        foreach (var (_, view) in ShownViews())
        {
            look.Add(view);
            look.Add(view.Frame);
            look.Add(view.State);
            look.Add(view.Progress);
            look.Add(view.Message);
            look.Add(view.PageCount);
            if (view.Navigation is { } navigation)
            {
                look.Add(navigation.Scroll);
                look.Add(navigation.Zoom);
                look.Add(navigation.Column.Count);
            }
            foreach (var (page, (_, texture)) in view.Textures)
            {
                look.Add(page);
                look.Add(texture);
                look.Add(texture.Version);
            }
            foreach (var page in view.FailedPages) look.Add(-1 - page);
        }
        var now = look.ToHashCode();
        var changed = now != _look;
        _look = now;
        return changed;
    }

    /// <summary>Draws the views of the panels on this canvas; called by the renderer after the canvas.</summary>
    public void Draw(Canvas canvas)
    {
        foreach (var (component, view) in ShownViews())
        {
            if (Canvas.RootOf(component.SceneObject) != canvas) continue;
            Rlgl.DrawRenderBatchActive();
            if (view.Navigation is not null)
            {
                DrawPages(view);
                continue;
            }
            switch (view.State)
            {
                case PdfViewState.Downloading: DrawProgress(ScreenArea.InWindow(view.Frame, AppWindow.Height), view.Progress); break;
                case PdfViewState.Opening: DrawText(ScreenArea.InWindow(view.Frame, AppWindow.Height), "Opening the document…", Ink); break;
                case PdfViewState.Failed: DrawText(ScreenArea.InWindow(view.Frame, AppWindow.Height), view.Message ?? PdfProblem.Damaged, Problem); break;
            }
        }
    }

    /// <summary>One frame of the shown views' downloads and glides; hidden views give back their pages' textures.</summary>
    public void Step(float seconds)
    {
        _seconds = seconds;
        foreach (var (_, view) in ShownViews()) view.Update(seconds);
        // Hidden views too: a closed document's pages leave the GPU when the panel does.
        foreach (var component in Scene.Current.FindComponents<PDFViewer>(includeInactive: true))
            if (component.View is DesktopPdfViewer view)
                foreach (var texture in view.TakeReleased()) _gpu.Release(texture);
    }

    public InputLayer Layer => InputLayer.Pdf;

    /// <summary>A shown view lies under the point, and no graphic of a later canvas covers it there.</summary>
    public bool Takes(Vector2 point) => ViewUnder(point) is not null;

    public void Pointer(MouseKeyboard input, PointerPhase phase)
    {
        var delta = input.Pointer - _lastPointer;
        _lastPointer = input.Pointer;
        if (phase is PointerPhase.Held or PointerPhase.Released)
        {
            if (_dragged is not { Navigation: { } navigation } held || !ShownViews().Any(v => v.View == held)) _dragged = null;
            else if (phase == PointerPhase.Released)
            {
                if (_pinch is null) navigation.Release();
                (_dragged, _pinch) = (null, null);
            }
            else if (_pinch is { } pinch) navigation.ZoomAbout(PinchCentre(input, held.Frame), pinch.Zoom * PinchDistance(input) / pinch.Distance);
            else navigation.Drag(delta, _seconds);
            return;
        }
        if (ViewUnder(input.Pointer) is not { Navigation: { } under } target) return;
        var local = input.Pointer - new Vector2(target.Frame.X, target.Frame.Y);
        if (phase == PointerPhase.Pressed)
        {
            _dragged = target;
            under.Hold();
            _pinch = input.Shift && PinchDistance(input) > 1 ? (PinchDistance(input), under.Zoom) : null;
        }
        if (input.Wheel == 0) return;
        if (input.Ctrl) under.ZoomAbout(local, under.Zoom * MathF.Pow(ZoomPerNotch, input.Wheel));
        else under.Wheel(input.Wheel);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _font?.Dispose();
    }

    private static IEnumerable<(PDFViewer Component, DesktopPdfViewer View)> ShownViews() =>
        Scene.Current.FindComponents<PDFViewer>()
            .Select(c => (c, view: c.View as DesktopPdfViewer))
            .Where(p => p.view is { Visible: true })
            .Select(p => (p.c, p.view!));

    /// <summary>The shown view under the point, unless a graphic of a later canvas covers it there.</summary>
    private static DesktopPdfViewer? ViewUnder(Vector2 point)
    {
        foreach (var (component, view) in ShownViews())
            if (view.Frame.Contains((int)point.X, (int)point.Y) && TopCanvas.IsUnder(point, component.SceneObject)) return view;
        return null;
    }

    // The Shift finger mirrors the pointer about the screen's centre, so the pinch's centre is the screen's.
    private static float PinchDistance(MouseKeyboard input) =>
        Vector2.Distance(input.Pointer, new Vector2(input.Width - 1, input.Height - 1) - input.Pointer);

    private static Vector2 PinchCentre(MouseKeyboard input, Rectangle frame) =>
        new Vector2(input.Width - 1, input.Height - 1) / 2 - new Vector2(frame.X, frame.Y);

    private void DrawPages(DesktopPdfViewer view)
    {
        if (view.Navigation is not { } navigation) return;
        var frame = ScreenArea.InWindow(view.Frame, AppWindow.Height);
        Raylib.BeginScissorMode(frame.X, frame.Y, frame.Width, frame.Height);
        var (first, last) = navigation.Visible();
        for (var i = first; i <= last; i++)
        {
            // On whole pixels, so a page drawn at its own size is not blurred by a glide's fractions.
            var page = new RlRectangle(
                MathF.Round(frame.X - navigation.Scroll.X),
                MathF.Round(frame.Y + navigation.Column.Top(i) * navigation.Zoom - navigation.Scroll.Y),
                navigation.Column.Width * navigation.Zoom,
                navigation.Column.PageHeight(i) * navigation.Zoom);
            Raylib.DrawRectangleRec(page with { X = page.X + 2, Y = page.Y + 2 }, PageShadow);
            Raylib.DrawRectangleRec(page, RlColor.White);
            if (view.FailedPages.Contains(i)) DrawText(Visible(page, frame), PdfProblem.PageNotShown, Problem);
            if (!view.Textures.TryGetValue(i, out var drawn)) continue;
            var texture = _gpu.Get(drawn.Texture);
            Raylib.DrawTexturePro(texture, new RlRectangle(0, 0, texture.Width, texture.Height), page, Vector2.Zero, 0, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        DrawIndicator(frame, $"{navigation.CurrentPage()} / {(view.PageCount > 0 ? view.PageCount : "…")}");
    }

    /// <summary>The part of a page inside the view, so that a placeholder's words stay in sight.</summary>
    private static Rectangle Visible(RlRectangle page, Rectangle frame) =>
        Rectangle.Intersect(new Rectangle((int)page.X, (int)page.Y, (int)page.Width, (int)page.Height), frame);

    private void DrawIndicator(Rectangle frame, string text)
    {
        var font = _font ??= new UiFont();
        var width = font.Width(text, FontSize) + 24;
        var box = new RlRectangle(frame.X + (frame.Width - width) / 2, frame.Y + frame.Height - FontSize - 28, width, FontSize + 12);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RlColor(20, 28, 40, 190));
        Raylib.DrawTextEx(font.Font, text, new Vector2(box.X + 12, box.Y + 6), FontSize, 0, RlColor.White);
    }

    private void DrawProgress(Rectangle frame, float progress)
    {
        var label = progress < 0 ? "Downloading the document…" : $"Downloading the document… {MathF.Round(progress * 100)} %";
        DrawText(frame, label, Ink, frame.Height / 2f - 40);
        var bar = new RlRectangle(frame.X + Margin, frame.Y + frame.Height / 2f, frame.Width - 2 * Margin, 10);
        Raylib.DrawRectangleRec(bar, new RlColor(200, 206, 214, 255));
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * Math.Clamp(progress, 0, 1) }, Bar);
    }

    private void DrawText(Rectangle frame, string text, RlColor colour, float? top = null)
    {
        var font = _font ??= new UiFont();
        var box = new Vector2(frame.Width - 2 * Margin, frame.Height - 2 * Margin);
        var lines = TextLayout.Arrange(text, box, FontSize, top is null ? TextAnchor.MiddleCenter : TextAnchor.UpperCenter, s => font.Width(s, FontSize));
        foreach (var line in lines)
            Raylib.DrawTextEx(font.Font, line.Text, new Vector2(frame.X + Margin + line.Offset.X, frame.Y + (top ?? Margin) + line.Offset.Y), FontSize, 0, colour);
    }
}
