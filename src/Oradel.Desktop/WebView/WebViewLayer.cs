using System.Numerics;
using Oradel.Engine;
using Oradel.Shell;
using Raylib_cs;
using EngineTexture = Oradel.Engine.Texture2D;
using RlColor = Raylib_cs.Color;
using Rectangle = System.Drawing.Rectangle;

namespace Oradel.Desktop.WebView;

/// <summary>
/// The Chromium pages of the shown panels, in the window: each page's latest picture is drawn into its
/// rectangle right after its panel's canvas, and the mouse, the wheel and typed keys over that rectangle go
/// to the page unless an overlay lies above it there. A view without Chromium shows what is missing instead.
/// </summary>
public sealed class WebViewLayer : IDisposable
{
    /// <summary>Pixels the page scrolls per wheel notch, as a desktop browser does.</summary>
    public const float WheelStep = 100f;
    private const float MessageFontSize = 18f;
    private const int MessageMargin = 48;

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
    private Vector2 _lastPointer = new(-1, -1);
    private bool _wasLeft;
    // The view that took the last press: it gets the release wherever it happens, and the keys.
    private ChromiumWebView? _pressed;
    private ChromiumWebView? _focused;

    /// <summary>Draws the pages of the panels on this canvas; called by the renderer after the canvas.</summary>
    public void Draw(Canvas canvas)
    {
        foreach (var (panel, view) in ShownViews())
        {
            if (Canvas.RootOf(panel.SceneObject) != canvas) continue;
            if (view.UnavailableMessage is { } problem) DrawProblem(view.Frame, problem);
            else if (view.Visible && Picture(view) is { } picture)
            {
                DrawPicture(view.Frame, picture);
                if (_drawnOnce.Add(view)) Debug.LogDebug("webview: first page picture drawn");
            }
        }
    }

    /// <summary>Forwards one frame of mouse and keys; called with each input sample.</summary>
    public void Forward(MouseKeyboard input)
    {
        ForwardMouse(input);
        ForwardKeys();
    }

    internal void ForwardMouse(MouseKeyboard input)
    {
        var pointer = input.Pointer;
        var pressed = input.Left && !_wasLeft;
        var moved = pointer != _lastPointer;
        (_lastPointer, _wasLeft) = (pointer, input.Left);

        if (_pressed is { } held)
        {
            var (x, y) = Relative(held, pointer);
            if (moved) held.MouseMove(x, y);
            if (input.Left) return;
            held.MouseRelease(x, y);
            _pressed = null;
            return;
        }
        // Finding the view under a pointer that did nothing costs a ray cast every tick of an idle window.
        if (!moved && !pressed && input.Wheel == 0) return;
        if (ViewUnder(pointer, input.WindowHeight) is not { } target)
        {
            if (pressed) _focused = null;
            return;
        }
        var (tx, ty) = Relative(target, pointer);
        if (moved) target.MouseMove(tx, ty);
        if (pressed)
        {
            target.MousePress(tx, ty);
            _pressed = _focused = target;
        }
        if (input.Wheel != 0) target.MouseWheel(tx, ty, 0, -input.Wheel * WheelStep);
    }

    /// <summary>The device's back key: the shown page's view hears it, then its panel tells the page.</summary>
    public void PressBack()
    {
        foreach (var (panel, view) in ShownViews())
        {
            if (!view.Visible) continue;
            view.PressBack();
            panel.GetComponent<UIWebViewPanel>()?.OnBackClick();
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

    /// <summary>The shown page under the pointer, unless a graphic of a later canvas covers it there.</summary>
    private static ChromiumWebView? ViewUnder(Vector2 pointer, int windowHeight)
    {
        foreach (var (panel, view) in ShownViews())
        {
            if (!view.Visible || view.UnavailableMessage is not null || !view.Frame.Contains((int)pointer.X, (int)pointer.Y)) continue;
            var hits = new List<RaycastResult>();
            EventSystem.Current?.RaycastAll(new PointerEventData { Position = new Vector2(pointer.X, windowHeight - 1 - pointer.Y) }, hits);
            if (hits.Count == 0 || Canvas.RootOf(hits[0].SceneObject) == Canvas.RootOf(panel.SceneObject)) return view;
        }
        return null;
    }

    private static (int X, int Y) Relative(ChromiumWebView view, Vector2 pointer) =>
        ((int)pointer.X - view.Frame.X, (int)pointer.Y - view.Frame.Y);

    private void ForwardKeys()
    {
        if (_focused is not { } view) return;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            view.InsertText(char.ConvertFromUtf32(c));
        foreach (var (key, name) in EditingKeys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) view.KeyDown(name);
            if (Raylib.IsKeyReleased(key)) view.KeyUp(name);
        }
    }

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
        foreach (var line in TextLayout.Arrange(text, box, MessageFontSize, TextAnchor.UpperLeft, s => font.Width(s, MessageFontSize)))
            Raylib.DrawTextEx(font.Font, line.Text, new Vector2(frame.X + MessageMargin + line.Offset.X, frame.Y + MessageMargin + line.Offset.Y),
                MessageFontSize, 0, new RlColor(120, 30, 20, 255));
    }
}
