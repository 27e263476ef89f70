using System.Numerics;
using Oradel.Engine;
using Oradel.Shell;
using Raylib_cs;
using EngineTexture = Oradel.Engine.Texture2D;
using RlColor = Raylib_cs.Color;
using Point = System.Drawing.Point;
using Rectangle = System.Drawing.Rectangle;

namespace Oradel.Desktop.WebView;

/// <summary>
/// The Chromium pages of the shown panels, in the window: each page's latest picture is drawn into its
/// rectangle right after its panel's canvas; the mouse as a finger, the wheel and typed keys that the router
/// hands it go to the page. A view without Chromium shows what is missing instead.
/// </summary>
public sealed class WebViewLayer : IInputTarget, IDisposable
{
    /// <summary>Pixels the page scrolls per wheel notch, as a desktop browser does.</summary>
    public const float WheelStep = 100f;
    internal const float MessageFontSize = 18f;
    internal const int MessageMargin = 48;

    private static readonly (KeyboardKey Key, string Name)[] EditingKeys =
    [
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"), (KeyboardKey.Delete, "Delete"),
        (KeyboardKey.Left, "ArrowLeft"), (KeyboardKey.Right, "ArrowRight"), (KeyboardKey.Up, "ArrowUp"), (KeyboardKey.Down, "ArrowDown"),
        (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
    ];

    private readonly GpuTextures _gpu = new();
    private readonly Dictionary<ChromiumWebView, (long Sequence, EngineTexture Texture)> _pictures = new();
    private readonly HashSet<ChromiumWebView> _drawnOnce = new();
    // Made when first needed: loading a font needs the window's graphics context.
    private UiFont? _font;
    private Point[] _fingers = [];
    private readonly LongPressTimer _longPress = new();
    // The view that took the last press: it gets the release wherever it happens, and the keys.
    private ChromiumWebView? _pressed;
    private ChromiumWebView? _focused;

    /// <summary>True from the first frame that showed a page (or what keeps a view from showing one).</summary>
    public bool PageShown { get; private set; }

    /// <summary>Draws the pages of the panels on this canvas; called by the renderer after the canvas.</summary>
    public void Draw(Canvas canvas)
    {
        foreach (var (panel, view) in ShownViews())
        {
            if (Canvas.RootOf(panel.SceneObject) != canvas) continue;
            if (view.UnavailableMessage is { } problem) DrawProblem(InWindow(view), problem);
            else if (view.Visible && Picture(view) is { } picture)
            {
                DrawPicture(InWindow(view), picture);
                if (_drawnOnce.Add(view)) Debug.LogDebug("webview: first page picture drawn");
            }
            else continue;
            PageShown = true;
        }
    }

    public InputLayer Layer => InputLayer.WebViews;

    /// <summary>A shown page lies under the point, and no graphic of a later canvas covers it there.</summary>
    public bool Takes(Vector2 point) => ViewUnder(point) is not null;

    /// <summary>
    /// The left button is a finger on the page: the page that took the press gets it until it is released,
    /// wherever it moves. Shift adds a second finger mirrored about the page's centre (a pinch), Ctrl one at a
    /// fixed offset (a two-finger drag). The wheel scrolls the page under the pointer.
    /// </summary>
    public void Pointer(MouseKeyboard input, PointerPhase phase)
    {
        switch (phase)
        {
            case PointerPhase.Pressed when ViewUnder(input.Pointer) is { } target:
                target.Touch(_fingers = Fingers(target, input));
                _longPress.Down(_fingers[0]);
                _pressed = _focused = target;
                Wheel(target, input);
                break;
            case PointerPhase.Held when _pressed is { } held:
                var fingers = Fingers(held, input);
                if (!fingers.SequenceEqual(_fingers)) held.Touch(_fingers = fingers);
                if (_longPress.Due(fingers)) held.LongPress(fingers[0]);
                break;
            case PointerPhase.Released when _pressed is { } lifted:
                lifted.Touch();
                (_pressed, _fingers) = (null, []);
                _longPress.Up();
                break;
            case PointerPhase.Wheel when ViewUnder(input.Pointer) is { } under:
                Wheel(under, input);
                break;
        }
    }

    private static void Wheel(ChromiumWebView view, MouseKeyboard input)
    {
        var (x, y) = Relative(view, input.Pointer);
        if (input.Wheel != 0) view.MouseWheel(x, y, 0, -input.Wheel * WheelStep);
    }

    private static Point[] Fingers(ChromiumWebView view, MouseKeyboard input)
    {
        var (x, y) = Relative(view, input.Pointer);
        var first = new Point(x, y);
        if (input.Shift) return [first, new Point(view.Frame.Width - 1 - x, view.Frame.Height - 1 - y)];
        if (input.Ctrl) return [first, new Point(x + (int)TouchEmulation.DragOffset.X, y - (int)TouchEmulation.DragOffset.Y)];
        return [first];
    }

    /// <summary>The device's back key: the shown page's view hears it, then its panel tells the page.</summary>
    public bool Back()
    {
        // Taken before any view hears the key: a view's close handler may show another panel's view.
        var shown = ShownViews().Where(s => s.View.Visible).ToList();
        foreach (var (panel, view) in shown)
        {
            view.PressBack();
            panel.GetComponent<UIWebViewPanel>()?.OnBackClick();
        }
        return shown.Count > 0;
    }

    /// <summary>Typed keys go to the page that took the last press.</summary>
    public void Keys(TypedKeys keys)
    {
        if (_focused is not { } view) return;
        foreach (var text in keys.Text) view.InsertText(text);
        foreach (var (key, name) in EditingKeys)
        {
            for (var extra = keys.ExtraPresses.GetValueOrDefault(key); extra > 0; extra--)
            {
                view.KeyDown(name);
                view.KeyUp(name);
            }
            if (keys.Down(key)) view.KeyDown(name);
            if (keys.Released.Contains(key)) view.KeyUp(name);
        }
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _font?.Dispose();
    }

    private static IEnumerable<(PanelWebView Panel, ChromiumWebView View)> ShownViews() =>
        Scene.Current.FindComponents<PanelWebView>()
            .Select(panel => (panel, view: panel.View as ChromiumWebView))
            .Where(p => p.view is not null)
            .Select(p => (p.panel, p.view!));

    /// <summary>The shown page under the point, top canvas first, unless a graphic of a later canvas covers it there.</summary>
    private static ChromiumWebView? ViewUnder(Vector2 point)
    {
        foreach (var (panel, view) in ShownViews().OrderByDescending(s => Canvas.RootOf(s.Panel.SceneObject)?.SortingOrder ?? 0))
        {
            if (!view.Visible || view.UnavailableMessage is not null || !view.Frame.Contains((int)point.X, (int)point.Y)) continue;
            if (TopCanvas.IsUnder(point, panel.SceneObject)) return view;
        }
        return null;
    }

    private static (int X, int Y) Relative(ChromiumWebView view, Vector2 point) =>
        ((int)point.X - view.Frame.X, (int)point.Y - view.Frame.Y);

    /// <summary>Where a view lies in the window.</summary>
    private static Rectangle InWindow(ChromiumWebView view) => ScreenArea.InWindow(view.Frame, AppWindow.Height);

    /// <summary>The newest picture as an engine texture, replaced when the page's size changes.</summary>
    private EngineTexture? Picture(ChromiumWebView view)
    {
        if (view.LatestFrame is not { } frame) return null;
        if (_pictures.TryGetValue(view, out var known) && known.Sequence == frame.Sequence) return known.Texture;
        var texture = known.Texture is { } t && t.Width == frame.Width && t.Height == frame.Height ? t : new EngineTexture(frame.Width, frame.Height);
        if (known.Texture is { } old && old != texture) _gpu.Release(old);
        texture.SetPixels(frame.Rgba);
        _pictures[view] = (frame.Sequence, texture);
        return texture;
    }

    private void DrawPicture(Rectangle frame, EngineTexture picture)
    {
        Rlgl.DrawRenderBatchActive();
        var texture = _gpu.Get(picture);
        Raylib.DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, picture.Width, picture.Height), new Raylib_cs.Rectangle(frame.X, frame.Y, frame.Width, frame.Height), Vector2.Zero, 0, RlColor.White);
    }

    private void DrawProblem(Rectangle frame, string problem)
    {
        Raylib.DrawRectangle(frame.X, frame.Y, frame.Width, frame.Height, new RlColor(250, 246, 240, 255));
        var box = new Vector2(frame.Width - 2 * MessageMargin, frame.Height - 2 * MessageMargin);
        var text = "The web view cannot run.\n\n" + problem;
        var font = _font ??= new UiFont();
        font.Cover(text);
        foreach (var line in TextLayout.Arrange(text, box, MessageFontSize, TextAnchor.UpperLeft, s => font.Width(s, MessageFontSize)))
            Raylib.DrawTextEx(font.Font, line.Text, new Vector2(frame.X + MessageMargin + line.Offset.X, frame.Y + MessageMargin + line.Offset.Y),
                MessageFontSize, 0, new RlColor(120, 30, 20, 255));
    }
}
