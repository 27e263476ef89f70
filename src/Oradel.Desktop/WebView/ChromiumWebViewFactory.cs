using System.Drawing;
using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>Creates the Chromium web views of the panels and keeps them for the renderer, the input layer and the end of the run.</summary>
public sealed class ChromiumWebViewFactory(
    ChromiumWebViewOptions options,
    Action<Action> postToMainThread,
    Func<string, WebViewMessage> parseMessage) : IWebViewFactory, IDisposable
{
    private readonly List<ChromiumWebView> _views = new();

    public IReadOnlyList<ChromiumWebView> Views => _views;

    /// <summary>A page of any view opened a dialog; raised on the main thread.</summary>
    public event Action<JavaScriptDialog>? DialogOpened;

    /// <summary>A view's dialog went away unanswered; raised on the main thread.</summary>
    public event Action<ChromiumWebView>? DialogClosed;

    public IWebView Create(Rectangle frame)
    {
        var view = new ChromiumWebView(frame, options, postToMainThread, parseMessage);
        view.DialogOpened += dialog => DialogOpened?.Invoke(dialog);
        view.DialogClosed += closed => DialogClosed?.Invoke(closed);
        _views.Add(view);
        return view;
    }

    public void Dispose()
    {
        foreach (var view in _views) view.Dispose();
        _views.Clear();
    }
}
