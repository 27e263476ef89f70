namespace Oradel.Desktop.WebView;

/// <summary>Input forwarded by the desktop's input layer, at pixels relative to the view's top-left corner.</summary>
public sealed partial class ChromiumWebView
{
    public void MouseMove(int x, int y) => Send("mouse move", () => _page.Mouse.MoveAsync(x, y));

    public void MousePress(int x, int y) => Send("mouse press", async () =>
    {
        await _page.Mouse.MoveAsync(x, y);
        await _page.Mouse.DownAsync();
    });

    public void MouseRelease(int x, int y) => Send("mouse release", async () =>
    {
        await _page.Mouse.MoveAsync(x, y);
        await _page.Mouse.UpAsync();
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
