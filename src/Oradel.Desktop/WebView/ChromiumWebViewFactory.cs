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

    public IWebView Create(Rectangle frame)
    {
        var view = new ChromiumWebView(frame, options, postToMainThread, parseMessage);
        _views.Add(view);
        return view;
    }

    public void Dispose()
    {
        foreach (var view in _views) view.Dispose();
        _views.Clear();
    }
}
