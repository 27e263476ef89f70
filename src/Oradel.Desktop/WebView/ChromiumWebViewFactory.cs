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
    // The one browser of every view, on the one profile: its first page's launch.
    private Task<ChromiumTarget>? _launched;
    private PageAhead? _ahead;

    public IReadOnlyList<ChromiumWebView> Views => _views;

    /// <summary>A page of any view opened a dialog; raised on the main thread.</summary>
    public event Action<JavaScriptDialog>? DialogOpened;

    /// <summary>A view's dialog went away unanswered; raised on the main thread.</summary>
    public event Action<ChromiumWebView>? DialogClosed;

    /// <summary>A page of any view asked the system to open an address (see <see cref="ChromiumWebView.SystemUrlRequested"/>).</summary>
    public event Action<string>? SystemUrlRequested;

    /// <summary>A page of any view opened a file input; raised on the main thread.</summary>
    public event Action<FileChooserRequest>? FileChooserOpened;

    /// <summary>A short notice of any view for the user (see <see cref="ChromiumWebView.Notice"/>).</summary>
    public event Action<string>? Notice;

    /// <summary>The Chromium being opened ahead, until a view takes it.</summary>
    internal Task<ChromiumTarget>? OpenedAhead => Volatile.Read(ref _opening);

    /// <summary>
    /// Launches Chromium and opens its page now, beside whatever the program does before it needs a web
    /// view; the first view created takes them. Without a usable Chromium it does nothing: that view says why.
    /// </summary>
    public void OpenAhead()
    {
        if (_launched is not null || ChromiumLocator.Find(options.ExecutablePath).Path is not { } executable) return;
        _opening = _launched = Task.Run(() => ChromiumTarget.OpenAsync(executable, options, ownsBrowser: false));
    }

    /// <summary>The page loaded ahead, until a view takes it or it is dropped; for tests.</summary>
    internal PageAhead? LoadingAhead => Volatile.Read(ref _ahead);

    /// <summary>
    /// Loads <paramref name="url"/> now in a hidden page that reaches no one: the next view created takes it, with
    /// all it did, when its first address is the same; otherwise that view gets a fresh page and this one is closed.
    /// </summary>
    public void LoadAhead(string url, Rectangle frame)
    {
        if (_ahead is not null || NextPage() is not { } page) return;
        _ahead = new PageAhead(url, frame.Size, page, options);
    }

    /// <summary>Closes the page loaded ahead, unseen, unless a view took it.</summary>
    public void DropAhead() => _ = Interlocked.Exchange(ref _ahead, null)?.CloseAsync();

    /// <summary>A view on the page loaded or opened ahead, else on a new page of the running browser; the first view launches it.</summary>
    public IWebView Create(Rectangle frame)
    {
        var view = Interlocked.Exchange(ref _ahead, null) is { } ahead
            ? new ChromiumWebView(frame, options, postToMainThread, parseMessage, () => NextPage()!, ahead)
            : new ChromiumWebView(frame, options, postToMainThread, parseMessage, NextPage() is { } page ? () => page : null);
        view.DialogOpened += dialog => DialogOpened?.Invoke(dialog);
        view.DialogClosed += closed => DialogClosed?.Invoke(closed);
        view.SystemUrlRequested += (_, url) => SystemUrlRequested?.Invoke(url);
        view.Notice += (_, text) => Notice?.Invoke(text);
        view.FileChooserOpened += request => FileChooserOpened?.Invoke(request);
        _views.Add(view);
        return view;
    }

    /// <summary>The page opened ahead, else a new page of the running browser, else the browser's launch; null without a usable Chromium.</summary>
    private Task<ChromiumTarget>? NextPage()
    {
        var page = Interlocked.Exchange(ref _opening, null);
        if (page is null && ChromiumLocator.Find(options.ExecutablePath).Path is { } executable)
            page = _launched is { } launched
                ? NewPageAsync(launched)
                : _launched = Task.Run(() => ChromiumTarget.OpenAsync(executable, options, ownsBrowser: false));
        return page;
    }

    private async Task<ChromiumTarget> NewPageAsync(Task<ChromiumTarget> launched) =>
        await ChromiumTarget.NewPageAsync((await launched).Browser, options);

    public void Dispose()
    {
        foreach (var view in _views) view.Dispose();
        _views.Clear();
        DropAhead();
        _opening = null;
        if (Interlocked.Exchange(ref _launched, null) is { } launched)
        {
            try
            {
                if (launched.Wait(LaunchWait)) launched.Result.Browser.Dispose();
            }
            // A launch that failed for nobody has no one to tell; a view would have said it.
            catch (AggregateException) { }
        }
    }
}
