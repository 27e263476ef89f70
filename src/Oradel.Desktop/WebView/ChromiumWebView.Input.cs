using System.Drawing;

namespace Oradel.Desktop.WebView;

/// <summary>Input forwarded by the desktop's input layer, at pixels relative to the view's top-left corner.</summary>
public sealed partial class ChromiumWebView
{
    // Touched only by the worker: how many fingers the page was last told about.
    private int _fingersDown;

    /// <summary>
    /// The fingers now on the page, in order of their ids; none once they are lifted. The page sees
    /// touch events, and Chromium makes of them what a phone does: taps, long presses, scrolls with
    /// momentum, pinches.
    /// </summary>
    public void Touch(params Point[] fingers)
    {
        var points = fingers.Select((p, id) => new { x = p.X, y = p.Y, id }).ToArray();
        Send("touch", async () =>
        {
            var type = points.Length > _fingersDown ? "touchStart" : points.Length < _fingersDown ? "touchEnd" : "touchMove";
            if (points.Length == 0 && _fingersDown == 0) return;
            _fingersDown = points.Length;
            await _session.SendAsync("Input.dispatchTouchEvent", new { type, touchPoints = points });
        });
    }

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
