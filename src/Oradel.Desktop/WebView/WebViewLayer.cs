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
/// rectangle right after its panel's canvas, and the mouse as a finger, the wheel and typed keys over that
/// rectangle go to the page unless an overlay lies above it there. A view without Chromium shows what is missing instead.
/// </summary>
public sealed class WebViewLayer : IDisposable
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
    private bool _wasLeft;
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

    /// <summary>Forwards one frame of mouse and keys; called with each input sample.</summary>
    public void Forward(MouseKeyboard input)
    {
        ForwardMouse(input);
        ForwardKeys();
    }

    /// <summary>
    /// The left button is a finger on the page: pressed over a page, the page gets it until it is released,
    /// wherever it moves. Shift adds a second finger mirrored about the page's centre (a pinch), Ctrl one at a
    /// fixed offset (a two-finger drag). The wheel scrolls the page under the pointer.
    /// </summary>
    internal void ForwardMouse(MouseKeyboard input)
    {
        var pointer = input.Pointer;
        var pressed = input.Left && !_wasLeft;
        _wasLeft = input.Left;
        var below = ScreenArea.Top(input.WindowHeight);

        if (_pressed is { } held)
        {
            if (!input.Left)
            {
                held.Touch();
                (_pressed, _fingers) = (null, []);
                _longPress.Up();
                return;
            }
            var fingers = Fingers(held, input, below);
            if (!fingers.SequenceEqual(_fingers)) held.Touch(_fingers = fingers);
            if (_longPress.Due(fingers)) held.LongPress(fingers[0]);
            return;
        }
        // A finger that is not down reaches no page (touch has no hover), and finding the view under the
        // pointer costs a ray cast every tick of an idle window.
        if (!pressed && input.Wheel == 0) return;
        if (ViewUnder(pointer, input.WindowHeight, below) is not { } target)
        {
            if (pressed) _focused = null;
            return;
        }
        if (pressed)
        {
            target.Touch(_fingers = Fingers(target, input, below));
            _longPress.Down(_fingers[0]);
            _pressed = _focused = target;
        }
        var (x, y) = Relative(target, pointer, below);
        if (input.Wheel != 0) target.MouseWheel(x, y, 0, -input.Wheel * WheelStep);
    }

    private static Point[] Fingers(ChromiumWebView view, MouseKeyboard input, int below)
    {
        var (x, y) = Relative(view, input.Pointer, below);
        var first = new Point(x, y);
        if (input.Shift) return [first, new Point(view.Frame.Width - 1 - x, view.Frame.Height - 1 - y)];
        if (input.Ctrl) return [first, new Point(x + (int)TouchEmulation.DragOffset.X, y - (int)TouchEmulation.DragOffset.Y)];
        return [first];
    }

    /// <summary>The device's back key: the shown page's view hears it, then its panel tells the page.</summary>
    public void PressBack()
    {
        // Taken before any view hears the key: a view's close handler may show another panel's view.
        foreach (var (panel, view) in ShownViews().Where(shown => shown.View.Visible).ToList())
        {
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
    private static ChromiumWebView? ViewUnder(Vector2 pointer, int windowHeight, int below)
    {
        foreach (var (panel, view) in ShownViews())
        {
            if (!view.Visible || view.UnavailableMessage is not null || !view.Frame.Contains((int)pointer.X, (int)pointer.Y - below)) continue;
            if (TopCanvas.IsUnder(pointer, windowHeight, panel.SceneObject)) return view;
        }
        return null;
    }

    /// <summary>The app's screen starts <paramref name="below"/> rows down the window, under the status bar.</summary>
    private static (int X, int Y) Relative(ChromiumWebView view, Vector2 pointer, int below) =>
        ((int)pointer.X - view.Frame.X, (int)pointer.Y - below - view.Frame.Y);

    /// <summary>Where a view lies in the window.</summary>
    private static Rectangle InWindow(ChromiumWebView view) => ScreenArea.InWindow(view.Frame, AppWindow.Height);

    private void ForwardKeys()
    {
        if (Scene.Current.FindComponents<JavaScriptDialogView>().FirstOrDefault(d => d.IsShowing) is { } dialog)
        {
            ForwardKeys(dialog);
            return;
        }
        if (_focused is not { } view) return;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            view.InsertText(char.ConvertFromUtf32(c));
        foreach (var (key, name) in EditingKeys)
        {
            if (KeyPresses.Contains(key) || Raylib.IsKeyPressedRepeat(key)) view.KeyDown(name);
            if (Raylib.IsKeyReleased(key)) view.KeyUp(name);
        }
    }

    /// <summary>An open dialog takes the keys: text for a prompt's field, Enter for OK.</summary>
    private static void ForwardKeys(JavaScriptDialogView dialog)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) dialog.Type(char.ConvertFromUtf32(c));
        if (KeyPresses.Contains(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) dialog.Erase();
        if (KeyPresses.Contains(KeyboardKey.Enter) || KeyPresses.Contains(KeyboardKey.KpEnter)) dialog.Accept();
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
        font.Cover(text);
        foreach (var line in TextLayout.Arrange(text, box, MessageFontSize, TextAnchor.UpperLeft, s => font.Width(s, MessageFontSize)))
            Raylib.DrawTextEx(font.Font, line.Text, new Vector2(frame.X + MessageMargin + line.Offset.X, frame.Y + MessageMargin + line.Offset.Y),
                MessageFontSize, 0, new RlColor(120, 30, 20, 255));
    }
}
