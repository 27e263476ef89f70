using System.Drawing;

namespace Oradel.Desktop.WebView;

/// <summary>Input forwarded by the desktop's input layer, at pixels relative to the view's top-left corner.</summary>
public sealed partial class ChromiumWebView
{
    // Touched only by the worker: how many fingers the page was last told about, and whether they made a long press.
    private int _fingersDown;
    private bool _longPressed;

    /// <summary>
    /// The fingers now on the page, in order of their ids; none once they are lifted. The page sees
    /// touch events, and Chromium makes of them what a phone does: taps, scrolls with momentum,
    /// pinches; a finger at rest is made a long press by <see cref="LongPress"/>.
    /// </summary>
    public void Touch(params Point[] fingers)
    {
        var points = fingers.Select((p, id) => new { x = p.X, y = p.Y, id }).ToArray();
        Send("touch", async () =>
        {
            if (points.Length == 0 && _fingersDown == 0) return;
            // Chromium compares the points with the last ones, so a lifted second finger is a move of those left.
            // A long press is no tap: lifting the finger after it cancels the touch instead of ending it.
            var type = points.Length == 0 ? (_longPressed ? "touchCancel" : "touchEnd")
                : points.Length > _fingersDown ? "touchStart" : "touchMove";
            if (points.Length == 0) _longPressed = false;
            _fingersDown = points.Length;
            await _session.SendAsync("Input.dispatchTouchEvent", new { type, touchPoints = points });
        });
    }

    /// <summary>
    /// The finger has rested at this point for a long press: the page gets its context menu event, as a
    /// phone's long press gives it (Chromium makes no long press of a resting touch it is sent).
    /// </summary>
    public void LongPress(Point at) => Send("long press", async () =>
    {
        _longPressed = true;
        await _session.SendAsync("Input.dispatchMouseEvent", new { type = "mousePressed", x = at.X, y = at.Y, button = "right", buttons = 2, clickCount = 1 });
        await _session.SendAsync("Input.dispatchMouseEvent", new { type = "mouseReleased", x = at.X, y = at.Y, button = "right", buttons = 0, clickCount = 1 });
    });

    /// <summary>Scrolls the page under the pointer by the given CSS pixels.</summary>
    public void MouseWheel(int x, int y, float deltaX, float deltaY) => Send("mouse wheel", async () =>
    {
        await _page.Mouse.MoveAsync(x, y);
        await _page.Mouse.WheelAsync((decimal)deltaX, (decimal)deltaY);
    });

    /// <summary>A key by its DOM key name ("Enter", "Backspace", "ArrowLeft"); typed characters go through <see cref="InsertText"/>.</summary>
    public void KeyDown(string key) => Send("key down", () => _page.Keyboard.DownAsync(key));

    public void KeyUp(string key) => Send("key up", () => _page.Keyboard.UpAsync(key));

    /// <summary>Types text into the focused element as if it came from an input method.</summary>
    public void InsertText(string text) => Send("insert text", () => _page.Keyboard.SendCharacterAsync(text));
}
