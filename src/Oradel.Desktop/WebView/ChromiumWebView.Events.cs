/*
 * Takes the page's DevTools events by name and turns them into view state, answers to Chromium or
 * calls to the shell. Handle runs on the event thread and keeps two tables there: the script
 * contexts by id and the current address of each frame. OnBindingCalled reads both to decide
 * whether a message sent by page script reaches the shell. Handlers of the shell are called
 * through Raise on the main thread, work for the command worker goes through Send, and answers
 * that must not wait for that worker go through Quietly.
 */
using System.Text.Json;
using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>DevTools events of the page, arriving on the browser connection's thread.</summary>
public sealed partial class ChromiumWebView
{
    private void OnDevToolsEvent(object? sender, MessageEventArgs e) => OnDevToolsEvent(e.MessageID, e.MessageData);

    /// <summary>
    /// SetUpAsync also hands this overload to a page loaded ahead. GetProperty throws when an event
    /// lacks an expected field; the catch drops that one event with a log line, and later ones are
    /// handled as usual.
    /// </summary>
    private void OnDevToolsEvent(string method, JsonElement data)
    {
        try { Handle(method, data); }
        catch (Exception ex) { Debug.LogError($"webview {method}: {ex.Message}"); }
    }

    private void Handle(string method, JsonElement data)
    {
        // An event name without a case is ignored.
        switch (method)
        {
            case "Page.screencastFrame": OnScreencastFrame(data); break;
            case "Runtime.bindingCalled": OnBindingCalled(data); break;
            case "Runtime.executionContextCreated":
                var context = data.GetProperty("context");
                // The frame id is optional: a context without one is still recorded, but
                // OnBindingCalled then finds no sender address and ignores its messages.
                var frameId = context.TryGetProperty("auxData", out var aux) && aux.TryGetProperty("frameId", out var id) ? id.GetString() : null;
                _contexts[context.GetProperty("id").GetInt32()] = (context.GetProperty("origin").GetString() ?? "", frameId);
                break;
            case "Runtime.executionContextDestroyed":
                if (data.TryGetProperty("executionContextId", out var destroyed)) _contexts.TryRemove(destroyed.GetInt32(), out _);
                break;
            // Ids of the previous document are forgotten, so a late message carrying one counts as
            // coming from an unknown page.
            case "Runtime.executionContextsCleared": _contexts.Clear(); break;
            case "Page.navigatedWithinDocument":
                // A fragment change or history.pushState gives a frame a new address without
                // Page.frameNavigated; without this the SenderUrl of later messages would be out
                // of date.
                _frameUrls[data.GetProperty("frameId").GetString() ?? ""] = data.GetProperty("url").GetString() ?? "";
                break;
            case "Page.frameDetached": _frameUrls.TryRemove(data.GetProperty("frameId").GetString() ?? "", out _); break;
            case "Network.requestWillBeSent": _loads.OnRequestWillBeSent(data); break;
            case "Network.responseReceived": _loads.OnResponseReceived(data); break;
            case "Page.frameNavigated":
                var navigated = data.GetProperty("frame");
                _frameUrls[navigated.GetProperty("id").GetString() ?? ""] = navigated.GetProperty("url").GetString() ?? "";
                // The address is stored before this test, so it is kept even when the tracker
                // returns null and no page start is reported.
                if (_loads.OnFrameNavigated(data) is not { } page) break;
                // If the start address redirects to another host, that host's origin is remembered
                // here and IsAppOrigin accepts it beside the origin of StartUrl.
                if (IsStartUrl(page.RequestedUrl)) Volatile.Write(ref _startLandingOrigin, OriginOf(page.Url));
                Debug.LogDebug("webview: page committed");
                // Queued because _casting and the applied size belong to the worker.
                Send("picture", StartPictureAsync);
                Raise(() =>
                {
                    // Set on the main thread just before the handlers run, so a script they
                    // evaluate is guarded with the origin of this page and not of the one before.
                    _shownPageUrl = page.Url;
                    PageStarted?.Invoke(this, page.Url);
                });
                break;
            case "Page.loadEventFired":
                var (status, finishedUrl) = _loads.OnLoadEventFired();
                Debug.LogDebug("webview: page loaded");
                Raise(() => PageFinished?.Invoke(this, status, finishedUrl));
                break;
            case "Page.fileChooserOpened": OnFileChooserOpened(data); break;
            case "Browser.downloadWillBegin": OnDownloadWillBegin(data); break;
            case "Browser.downloadProgress": OnDownloadProgress(data); break;
            // Only written as debug lines, so a chatty page costs nothing otherwise.
            case "Runtime.consoleAPICalled" when Debug.DebugLines: Debug.LogDebug(PageConsole.Line(data)); break;
            case "Runtime.exceptionThrown" when Debug.DebugLines: Debug.LogDebug(PageConsole.Uncaught(data)); break;
            case "Page.javascriptDialogOpening": OnDialogOpening(data); break;
            case "Page.javascriptDialogClosed": Raise(() => DialogClosed?.Invoke(this)); break;
        }
    }

    private void OnScreencastFrame(JsonElement e)
    {
        // Chromium holds back further pictures until earlier ones are acknowledged, so this goes
        // out before decoding and past the command queue.
        Quietly("Page.screencastFrameAck", new { sessionId = e.GetProperty("sessionId").GetInt32() });
        _decoder.Submit(e.GetProperty("data").GetString() ?? "");
    }

    private void OnFrameDecoded(WebViewFrame frame)
    {
        // Stored before the wake-up below, so the main thread finds it; a picture not yet drawn is
        // simply replaced.
        Volatile.Write(ref _latestFrame, frame);
        // Wakes the main thread, which draws the new picture.
        _post(static () => { });
    }

    private void OnDialogOpening(JsonElement e)
    {
        var type = e.GetProperty("type").GetString();
        // Leaving the page is the shell's own doing, so it is not asked.
        if (type == "beforeunload")
        {
            // Sent past the queue: a queued command may itself be waiting for the page this dialog
            // blocks, and the answer would wait behind it.
            Quietly("Page.handleJavaScriptDialog", new { accept = true });
            return;
        }
        var dialog = new JavaScriptDialog(this, JavaScriptDialog.KindOf(type), e.GetProperty("message").GetString() ?? "",
            e.TryGetProperty("defaultPrompt", out var prompt) ? prompt.GetString() ?? "" : "");
        if (DialogOpened is null)
        {
            // Nobody can answer it, and an open dialog blocks the page: declined rather than agreed unseen.
            Debug.Log($"webview: {dialog.Kind} dismissed, nobody can answer it");
            AnswerDialog(false, null);
            return;
        }
        Raise(() => DialogOpened?.Invoke(dialog));
    }

    /// <summary>Closes the page's open dialog with OK (and the prompt's text) or Cancel.</summary>
    internal void AnswerDialog(bool accept, string? promptText) =>
        Quietly("Page.handleJavaScriptDialog", promptText is null ? new { accept } : new { accept, promptText });

    private void OnBindingCalled(JsonElement e)
    {
        var name = e.GetProperty("name").GetString();
        // For the geolocation binding the payload is a request id, which OnPositionAsked reads
        // again itself; for the other two it is an address.
        var url = e.GetProperty("payload").GetString() ?? "";
        if (name == GeolocationScript.BindingName)
        {
            OnPositionAsked(e);
            return;
        }
        if (name == NewWindowScript.BindingName)
        {
            OnWindowRequested(url);
            return;
        }
        if (name != MessageCaptureScript.BindingName) return;
        if (!url.StartsWith(_scheme + ":", StringComparison.OrdinalIgnoreCase)) return;
        // The URL itself may carry a token, so only the sender is logged.
        if (!_contexts.TryGetValue(e.GetProperty("executionContextId").GetInt32(), out var sender) || !IsAppOrigin(sender.Origin))
        {
            Debug.Log($"webview: message from {(sender.Origin is { Length: > 0 } origin ? origin : "an unknown page")} ignored");
            return;
        }
        // A page of another origin that frames the app's page must not get its controls to act.
        var top = OriginOf(_frameUrls.GetValueOrDefault(_page.MainFrame.Id));
        // Looked up now, so the message keeps the address its frame had on arrival even if the
        // frame navigates before the main thread runs.
        var frameUrl = sender.FrameId is { } frame ? _frameUrls.GetValueOrDefault(frame) : null;
        if (!IsAppOrigin(top) || frameUrl is null)
        {
            Debug.Log($"webview: message from {sender.Origin} in a page of {top ?? "an unknown origin"} ignored");
            return;
        }
        Raise(() => MessageReceived?.Invoke(this, _parseMessage(url) with { SenderUrl = frameUrl }));
    }

    /// <summary>
    /// The null test matters: with StartUrl unset or no landing recorded the right-hand sides are
    /// null, and an unknown origin would otherwise match.
    /// </summary>
    private bool IsAppOrigin(string? origin) =>
        origin is not null && (origin == OriginOf(StartUrl) || origin == Volatile.Read(ref _startLandingOrigin));

    /// <summary>
    /// Compared as Uri values, not text, so a bare host equals the same host with a trailing slash,
    /// and a differing fragment does not count.
    /// </summary>
    private bool IsStartUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var asked) && Uri.TryCreate(StartUrl, UriKind.Absolute, out var start) && asked == start;

    /// <summary>The origin as Chromium writes it; every local file counts as one origin.</summary>
    internal static string? OriginOf(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        return uri.IsFile ? "file://" : uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>
    /// The flag is read when the queued action runs, not when it is posted, so nothing is raised if
    /// Dispose came in between.
    /// </summary>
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
