using System.Drawing;
using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>Creates the Chromium web views of the panels and keeps them for the renderer, the input layer and the end of the run.</summary>
public sealed class ChromiumWebViewFactory(
    ChromiumWebViewOptions options,
    Action<Action> postToMainThread,
    Func<string, WebViewMessage> parseMessage) : IWebViewFactory, IDisposable
{
    private static readonly TimeSpan LaunchWait = TimeSpan.FromSeconds(20);
    private readonly List<ChromiumWebView> _views = new();
    private Task<ChromiumTarget>? _opening;

    public IReadOnlyList<ChromiumWebView> Views => _views;

    /// <summary>A page of any view opened a dialog; raised on the main thread.</summary>
    public event Action<JavaScriptDialog>? DialogOpened;

    /// <summary>A view's dialog went away unanswered; raised on the main thread.</summary>
    public event Action<ChromiumWebView>? DialogClosed;

    /// <summary>The Chromium being opened ahead, until a view takes it.</summary>
    internal Task<ChromiumTarget>? OpenedAhead => Volatile.Read(ref _opening);

    /// <summary>
    /// Launches Chromium and opens its page now, beside whatever the program does before it needs a web
    /// view; the first view created takes them. Without a usable Chromium it does nothing: that view says why.
    /// </summary>
    public void OpenAhead()
    {
        if (_opening is not null || ChromiumLocator.Find(options.ExecutablePath).Path is not { } executable) return;
        _opening = Task.Run(() => ChromiumTarget.OpenAsync(executable, options));
    }

    public IWebView Create(Rectangle frame)
    {
        var view = new ChromiumWebView(frame, options, postToMainThread, parseMessage, Interlocked.Exchange(ref _opening, null));
        view.DialogOpened += dialog => DialogOpened?.Invoke(dialog);
        view.DialogClosed += closed => DialogClosed?.Invoke(closed);
        _views.Add(view);
        return view;
    }

    public void Dispose()
    {
        foreach (var view in _views) view.Dispose();
        _views.Clear();
        if (Interlocked.Exchange(ref _opening, null) is { } unused)
        {
            try
            {
                if (unused.Wait(LaunchWait)) unused.Result.Browser.Dispose();
            }
            // A launch that failed for nobody has no one to tell; a view would have said it.
            catch (AggregateException) { }
        }
    }
}
