using System.Drawing;
using System.Text.Json;
using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>
/// A page loaded before the shell has chosen it, hidden, with none of its DevTools events handled: they are
/// kept, so its messages, dialogs, loads and pictures (the latest one) reach nobody. The view whose first address
/// is this page's takes it with what it kept; any other outcome closes it unseen. Its scripts run meanwhile, on its own
/// storage as the same page does at every start, but its requests over the network wait for that view.
/// </summary>
internal sealed class PageAhead
{
    private readonly List<(string Method, JsonElement Data)> _kept = new();
    private readonly List<string?> _held = new();
    private readonly Task<ChromiumTarget> _loading;
    private Action<string, JsonElement>? _handler;
    private int _closed;
    private volatile bool _failed;
    private Task? _screencast;

    /// <summary>Starts loading <paramref name="url"/> at <paramref name="size"/> in the page <paramref name="opening"/> gives.</summary>
    public PageAhead(string url, Size size, Task<ChromiumTarget> opening, ChromiumWebViewOptions options)
    {
        Url = url;
        Size = size;
        // Off the caller's thread: the shell's start goes on while the page is set up and sent.
        _loading = Task.Run(() => LoadAsync(opening, options));
    }

    public string Url { get; }

    /// <summary>The viewport it was laid out at.</summary>
    public Size Size { get; }

    /// <summary>Completes when the page's load event came (kept, not handled); for tests.</summary>
    internal TaskCompletionSource Loaded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Its page, once opened and sent to <see cref="Url"/>.</summary>
    internal Task<ChromiumTarget> Target => _loading;

    private async Task<ChromiumTarget> LoadAsync(Task<ChromiumTarget> opening, ChromiumWebViewOptions options)
    {
        var target = await opening;
        target.Session.MessageReceived += Keep;
        try
        {
            await target.Page.SetViewportAsync(new ViewPortOptions { Width = Size.Width, Height = Size.Height });
            // Sent together, answered in order: the page is sent on once all are in place.
            var touch = PhoneEmulation.EnableTouchAsync(target.Session);
            var script = options.FileHost?.Invoke() is { Length: > 0 } fileHost
                ? target.Session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = ChromiumWebView.FileHostScript(fileHost) })
                : Task.CompletedTask;
            // Its requests over the network wait until a view takes it: nothing goes out for a page that may never show.
            var held = target.Session.SendAsync("Fetch.enable", new { patterns = new[] { new { urlPattern = "http*" } } });
            await Task.WhenAll(touch, script, held);
            Debug.LogDebug("webview: page loading ahead");
            await target.Session.SendAsync("Page.navigate", new { url = Url });
        }
        catch (Exception e)
        {
            // Not taken then: the view loads its page afresh, as without this one.
            Debug.LogDebug("webview: the page loaded ahead failed: " + e.Message);
            _failed = true;
        }
        return target;
    }

    private void Keep(object? sender, MessageEventArgs e)
    {
        var session = (CDPSession)sender!;
        if (e.MessageID == "Fetch.requestPaused")
        {
            var request = e.MessageData.GetProperty("requestId").GetString();
            lock (_kept)
            {
                if (_handler is null)
                {
                    if (Volatile.Read(ref _closed) == 0) _held.Add(request);
                    else Quietly(Fail(session, request));
                    return;
                }
            }
            Quietly(session.SendAsync("Fetch.continueRequest", new { requestId = request }));
            return;
        }
        lock (_kept)
        {
            if (_handler is { } handler)
            {
                handler(e.MessageID, e.MessageData);
                return;
            }
            if (Volatile.Read(ref _closed) == 1) return;
            // Its pictures too, from its commit on, so the view that takes it has the latest at once; each is
            // acknowledged, so the next one comes. Should they not start, the view starts them.
            if (e.MessageID == "Page.frameNavigated" && !e.MessageData.GetProperty("frame").TryGetProperty("parentId", out _))
                _screencast = session.SendAsync("Page.startScreencast", new { format = "jpeg", quality = 80, maxWidth = Size.Width, maxHeight = Size.Height });
            if (e.MessageID == "Page.screencastFrame")
            {
                _kept.RemoveAll(kept => kept.Method == e.MessageID);
                Quietly(session.SendAsync("Page.screencastFrameAck", new { sessionId = e.MessageData.GetProperty("sessionId").GetInt32() }));
            }
            _kept.Add((e.MessageID, e.MessageData.Clone()));
        }
        if (e.MessageID == "Page.loadEventFired") Loaded.TrySetResult();
    }

    private static void Quietly(Task command) => command.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    // Failed, not dropped: Chromium lets the requests still paused go on when the page's session goes away.
    private static Task Fail(CDPSession session, string? request) =>
        session.SendAsync("Fetch.failRequest", new { requestId = request, errorReason = "Aborted" });

    /// <summary>The page, when <paramref name="url"/> is its address and it was sent there; otherwise null, and it is closed.</summary>
    public async Task<ChromiumTarget?> TakeAsync(string? url)
    {
        var target = await _loading;
        if (url == Url && !_failed) return target;
        await CloseAsync();
        return null;
    }

    /// <summary>Hands what the page did so far to <paramref name="handler"/>, in order, then every later event.</summary>
    public void HandOver(Action<string, JsonElement> handler)
    {
        lock (_kept)
        {
            foreach (var (method, data) in _kept) handler(method, data);
            _kept.Clear();
            _handler = handler;
            var session = _loading.Result.Session;
            foreach (var request in _held) Quietly(session.SendAsync("Fetch.continueRequest", new { requestId = request }));
            _held.Clear();
            Quietly(session.SendAsync("Fetch.disable"));
        }
    }

    /// <summary>Whether its pictures run, once <see cref="HandOver"/> is done: the view then does not start them again.</summary>
    public async Task<bool> CastingAsync()
    {
        if (Volatile.Read(ref _screencast) is not { } started) return false;
        try
        {
            await started;
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Drops what it kept and closes its page, unseen; its browser runs on.</summary>
    public async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        List<string?> held;
        lock (_kept)
        {
            _kept.Clear();
            held = [.. _held];
            _held.Clear();
        }
        ChromiumTarget target;
        try { target = await _loading; }
        // Nothing was opened: nothing to close; the view that needs a page says why.
        catch (Exception) { return; }
        // Still heard until it is closed, so a request paused meanwhile is failed too.
        foreach (var request in held)
        {
            try { await Fail(target.Session, request); }
            catch (Exception) { /* the page went already, and its requests with it */ }
        }
        target.Close();
        target.Session.MessageReceived -= Keep;
        Debug.LogDebug("webview: page loaded ahead closed unseen");
    }
}
