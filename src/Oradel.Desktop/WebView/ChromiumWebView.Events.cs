using System.Text.Json;
using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>DevTools events of the page, arriving on the browser connection's thread.</summary>
public sealed partial class ChromiumWebView
{
    private void OnDevToolsEvent(object? sender, MessageEventArgs e)
    {
        try { Handle(e.MessageID, e.MessageData); }
        catch (Exception ex) { Debug.LogError($"webview {e.MessageID}: {ex.Message}"); }
    }

    private void Handle(string method, JsonElement data)
    {
        switch (method)
        {
            case "Page.screencastFrame": OnScreencastFrame(data); break;
            case "Runtime.bindingCalled": OnBindingCalled(data); break;
            case "Runtime.executionContextCreated":
                var context = data.GetProperty("context");
                _contextOrigins[context.GetProperty("id").GetInt32()] = context.GetProperty("origin").GetString() ?? "";
                break;
            case "Runtime.executionContextDestroyed":
                if (data.TryGetProperty("executionContextId", out var destroyed)) _contextOrigins.TryRemove(destroyed.GetInt32(), out _);
                break;
            case "Runtime.executionContextsCleared": _contextOrigins.Clear(); break;
            case "Network.requestWillBeSent": _loads.OnRequestWillBeSent(data); break;
            case "Network.responseReceived": _loads.OnResponseReceived(data); break;
            case "Page.frameNavigated":
                if (_loads.OnFrameNavigated(data) is not { } page) break;
                if (IsStartUrl(page.RequestedUrl)) Volatile.Write(ref _startLandingOrigin, OriginOf(page.Url));
                Debug.LogDebug("webview: page committed");
                Send("picture", StartPictureAsync);
                Raise(() => PageStarted?.Invoke(this, page.Url));
                break;
            case "Page.loadEventFired":
                var (status, finishedUrl) = _loads.OnLoadEventFired();
                Debug.LogDebug("webview: page loaded");
                Raise(() => PageFinished?.Invoke(this, status, finishedUrl));
                break;
            case "Page.javascriptDialogOpening":
                // Nobody can answer a dialog here, and an open one would block the page.
                Quietly("Page.handleJavaScriptDialog", new { accept = true });
                break;
        }
    }

    private void OnScreencastFrame(JsonElement e)
    {
        Quietly("Page.screencastFrameAck", new { sessionId = e.GetProperty("sessionId").GetInt32() });
        _decoder.Submit(e.GetProperty("data").GetString() ?? "");
    }

    private void OnFrameDecoded(WebViewFrame frame)
    {
        Volatile.Write(ref _latestFrame, frame);
        // Wakes the main thread, which draws the new picture.
        _post(static () => { });
    }

    private void OnBindingCalled(JsonElement e)
    {
        if (e.GetProperty("name").GetString() != MessageCaptureScript.BindingName) return;
        var url = e.GetProperty("payload").GetString() ?? "";
        if (!url.StartsWith(_scheme + ":", StringComparison.OrdinalIgnoreCase)) return;
        var sender = _contextOrigins.GetValueOrDefault(e.GetProperty("executionContextId").GetInt32());
        if (sender is null || (sender != OriginOf(StartUrl) && sender != Volatile.Read(ref _startLandingOrigin)))
        {
            // The URL itself may carry a token, so only the sender is logged.
            Debug.Log($"webview: message from {sender ?? "an unknown page"} ignored");
            return;
        }
        Raise(() => MessageReceived?.Invoke(this, _parseMessage(url)));
    }

    private bool IsStartUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var asked) && Uri.TryCreate(StartUrl, UriKind.Absolute, out var start) && asked == start;

    /// <summary>The origin as Chromium writes it; every local file counts as one origin.</summary>
    internal static string? OriginOf(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        return uri.IsFile ? "file://" : uri.GetLeftPart(UriPartial.Authority);
    }

    private void Raise(Action raise) => _post(() =>
    {
        if (!_disposed) raise();
    });

    /// <summary>Sends at once from the event thread, without queueing behind commands; failures are logged.</summary>
    private void Quietly(string method, object args) =>
        _session.SendAsync(method, args).ContinueWith(
            t => { if (!_disposed) Debug.LogError($"webview {method} failed: {t.Exception!.InnerException?.Message}"); },
            TaskContinuationOptions.OnlyOnFaulted);
}
