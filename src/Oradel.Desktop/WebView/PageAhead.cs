using System.Drawing;
using System.Text.Json;
using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>
/// A page loaded before the shell has chosen it, hidden, with none of its DevTools events handled: they are
/// kept, so its messages, dialogs and loads reach nobody. The view whose first address is this page's takes it
/// with what it kept; any other outcome closes it unseen. Its scripts run meanwhile, with its own storage
/// and the file host, as the same page does at every start.
/// </summary>
internal sealed class PageAhead
{
    private readonly List<(string Method, JsonElement Data)> _kept = new();
    private readonly Task<ChromiumTarget> _loading;
    private Action<string, JsonElement>? _handler;
    private int _closed;

    private PageAhead(string url, Size size, Task<ChromiumTarget> opening, ChromiumWebViewOptions options)
    {
        Url = url;
        Size = size;
        _loading = LoadAsync(opening, options);
    }

    public string Url { get; }

    /// <summary>The viewport it was laid out at.</summary>
    public Size Size { get; }

    /// <summary>Completes when the page's load event came (kept, not handled); for tests.</summary>
    internal TaskCompletionSource Loaded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Its page, once opened and sent to <see cref="Url"/>.</summary>
    internal Task<ChromiumTarget> Target => _loading;

    public static PageAhead Start(string url, Size size, Task<ChromiumTarget> opening, ChromiumWebViewOptions options) =>
        new(url, size, opening, options);

    private async Task<ChromiumTarget> LoadAsync(Task<ChromiumTarget> opening, ChromiumWebViewOptions options)
    {
        var target = await opening;
        target.Session.MessageReceived += Keep;
        await target.Page.SetViewportAsync(new ViewPortOptions { Width = Size.Width, Height = Size.Height });
        await PhoneEmulation.EnableTouchAsync(target.Session);
        if (options.FileHost?.Invoke() is { Length: > 0 } fileHost)
            await target.Session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = ChromiumWebView.FileHostScript(fileHost) });
        Debug.LogDebug("webview: page loading ahead");
        await target.Session.SendAsync("Page.navigate", new { url = Url });
        return target;
    }

    private void Keep(object? sender, MessageEventArgs e)
    {
        lock (_kept)
        {
            if (_handler is { } handler)
            {
                handler(e.MessageID, e.MessageData);
                return;
            }
            if (Volatile.Read(ref _closed) == 1) return;
            _kept.Add((e.MessageID, e.MessageData.Clone()));
        }
        if (e.MessageID == "Page.loadEventFired") Loaded.TrySetResult();
    }

    /// <summary>The page, when <paramref name="url"/> is its address; otherwise null, and it is closed.</summary>
    public async Task<ChromiumTarget?> TakeAsync(string? url)
    {
        if (url != Url)
        {
            await CloseAsync();
            return null;
        }
        return await _loading;
    }

    /// <summary>Hands what the page did so far to <paramref name="handler"/>, in order, then every later event.</summary>
    public void HandOver(Action<string, JsonElement> handler)
    {
        lock (_kept)
        {
            foreach (var (method, data) in _kept) handler(method, data);
            _kept.Clear();
            _handler = handler;
        }
    }

    /// <summary>Drops what it kept and closes its page, unseen; its browser runs on.</summary>
    public async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        lock (_kept) _kept.Clear();
        ChromiumTarget target;
        try { target = await _loading; }
        // Nothing was opened: nothing to close; the view that needs a page says why.
        catch (Exception) { return; }
        target.Session.MessageReceived -= Keep;
        target.Close();
        Debug.LogDebug("webview: page loaded ahead closed unseen");
    }
}
