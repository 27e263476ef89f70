using System.Collections.Concurrent;
using System.Drawing;
using System.Text.Json;
using System.Text.RegularExpressions;
using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>
/// The web view on the desktop: one page of an offscreen Chromium driven over DevTools. Its
/// pictures are exposed as <see cref="LatestFrame"/> for the renderer, and the input layer forwards
/// touches, the wheel and keys at view-relative pixels; the page sees a touch phone. Browser events
/// reach the shell through the main-thread queue. Without a usable Chromium, <see cref="UnavailableMessage"/> says why and browser calls do nothing.
/// </summary>
public sealed partial class ChromiumWebView : IWebView, IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan CommandWait = TimeSpan.FromMilliseconds(500);

    private readonly Action<Action> _post;
    private readonly Func<string, WebViewMessage> _parseMessage;
    private readonly string _scheme;
    private readonly Func<string?>? _fileHost;
    private readonly string _downloadsFolder;
    private readonly long _downloadLimit;
    private readonly SerialCommands _commands = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, (string Origin, string? FrameId)> _contexts = new();
    private readonly ConcurrentDictionary<string, string> _frameUrls = new();
    private readonly FrameDecoder _decoder;
    private readonly Task _worker;
    // The first address the view loads; a page loaded ahead is taken only for that very address.
    private readonly TaskCompletionSource<string?> _firstUrl = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _unavailable;
    private string? _startUrl;
    // The top page's address as the main thread last saw it (main thread only).
    private string? _shownPageUrl;
    // Where the start address landed after redirects: the app's own pages too.
    private string? _startLandingOrigin;
    private WebViewFrame? _latestFrame;
    private Rectangle _frame;
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private volatile bool _disposed;

    // Set up by the worker before any command runs.
    private ChromiumTarget? _target;
    private IPage _page = null!;
    private PageAhead? _ahead;
    private CDPSession _session = null!;
    private PageLoadTracker _loads = null!;

    // Touched only by the worker.
    private Size _appliedSize;
    private bool _appliedLandscape;
    private bool _appliedVisible;
    private bool _casting;
    // The address of the page loaded ahead that this view took: its first load is already done.
    private string? _loadedAhead;

    /// <param name="open">Opens the page this view drives, in a browser launched for it or shared; null: the view launches a browser of its own.</param>
    /// <param name="ahead">A page loaded ahead, which the view takes when its first address is that page's; otherwise it is closed and <paramref name="open"/> gives the view's page.</param>
    internal ChromiumWebView(Rectangle frame, ChromiumWebViewOptions options, Action<Action> postToMainThread, Func<string, WebViewMessage> parseMessage,
        Func<Task<ChromiumTarget>>? open, PageAhead? ahead = null)
    {
        if (!SchemePattern().IsMatch(options.MessageScheme))
            throw new ArgumentException($"'{options.MessageScheme}' is not a URL scheme", nameof(options));
        _scheme = options.MessageScheme.ToLowerInvariant();
        _fileHost = options.FileHost;
        _downloadsFolder = options.DownloadsFolder ?? UserFolders.Downloads();
        _downloadLimit = options.DownloadLimit;
        _position = options.Position;
        _post = postToMainThread;
        _parseMessage = parseMessage;
        _frame = frame;
        _decoder = new FrameDecoder(OnFrameDecoded, e => Debug.LogError("webview: a page picture was not decoded: " + e.Message));

        var (executable, problem) = ChromiumLocator.Find(options.ExecutablePath);
        if (executable is null)
        {
            MarkUnavailable(problem!);
            _ = ahead?.CloseAsync();
            _worker = Task.CompletedTask;
            return;
        }
        var opening = ahead is not null ? TakeAheadAsync(ahead, open!) : open?.Invoke() ?? ChromiumTarget.OpenAsync(executable, options);
        _worker = Task.Run(() => RunAsync(executable, opening));
        ApplyView();
    }

    public ChromiumWebView(Rectangle frame, ChromiumWebViewOptions options, Action<Action> postToMainThread, Func<string, WebViewMessage> parseMessage)
        : this(frame, options, postToMainThread, parseMessage, open: null)
    {
    }

    /// <summary>Null while Chromium runs or starts; otherwise what is missing and how to install it.</summary>
    public string? UnavailableMessage => Volatile.Read(ref _unavailable);

    /// <summary>
    /// The newest picture of the page while the view is shown, null before the first one or while hidden;
    /// updated from another thread.
    /// </summary>
    public WebViewFrame? LatestFrame => Visible ? Volatile.Read(ref _latestFrame) : null;

    public string? StartUrl
    {
        get => Volatile.Read(ref _startUrl);
        set => Volatile.Write(ref _startUrl, value);
    }

    public Rectangle Frame
    {
        get => _frame;
        set
        {
            if (_frame == value) return;
            _frame = value;
            ApplyView();
        }
    }

    public bool Visible { get; private set; }

    public event Action<IWebView, string>? PageStarted;
    public event Action<IWebView, int, string>? PageFinished;
    public event Action<IWebView, WebViewMessage>? MessageReceived;
    public event Action<IWebView, int>? KeyCodeReceived;
    public event Action<IWebView, ScreenOrientation>? OrientationChanged;
    public event Func<IWebView, bool>? ShouldClose;

    /// <summary>The page opened an alert, confirm or prompt; raised on the main thread. Without a handler it is dismissed.</summary>
    public event Action<JavaScriptDialog>? DialogOpened;

    /// <summary>A dialog went away without an answer (the page navigated, the view closed); raised on the main thread.</summary>
    public event Action<ChromiumWebView>? DialogClosed;

    /// <summary>
    /// The page asked for a new window of an address that is not the app's own page, or navigated to a scheme the
    /// browser does not load (tel:): the system is to open it. Raised on the main thread.
    /// </summary>
    public event Action<ChromiumWebView, string>? SystemUrlRequested;

    internal string? DevToolsEndpoint => Volatile.Read(ref _target)?.Browser.DevToolsEndpoint;

    internal string? UserDataDirectory => Volatile.Read(ref _target)?.Browser.UserDataDirectory;

    public void Start()
    {
        if (string.IsNullOrEmpty(StartUrl)) _firstUrl.TrySetResult(null);
        else Load(StartUrl);
    }

    public void Load(string url)
    {
        _firstUrl.TrySetResult(url);
        Send("load", () => Interlocked.Exchange(ref _loadedAhead, null) == url ? Task.CompletedTask : _session.SendAsync("Page.navigate", new { url }));
    }

    public void Show()
    {
        if (Visible) return;
        Visible = true;
        ApplyView();
    }

    public void Hide()
    {
        if (!Visible) return;
        Visible = false;
        ApplyView();
    }

    public void EvaluateJavaScript(string javascript)
    {
        if (string.IsNullOrEmpty(javascript)) return;
        var expression = OnlyInShownPage(javascript, _shownPageUrl);
        Send("evaluate", async () =>
        {
            var result = await _session.SendAsync("Runtime.evaluate", new { expression });
            if (result is { } r && r.TryGetProperty("exceptionDetails", out var details))
                Debug.LogError("webview evaluate: " + Describe(details));
        });
    }

    /// <summary>
    /// Runs the call only while the top document is of the page's origin that the main thread last saw: what the
    /// shell decided to tell that page must not land in a page that replaced it meanwhile.
    /// </summary>
    internal static string OnlyInShownPage(string javascript, string? shownPageUrl)
    {
        if (!Uri.TryCreate(shownPageUrl, UriKind.Absolute, out var shown)) return javascript;
        var check = shown.Scheme switch
        {
            "file" => "location.protocol === 'file:'",
            "http" or "https" => "location.origin === " + JsonSerializer.Serialize(shown.GetLeftPart(UriPartial.Authority)),
            _ => null,
        };
        return check is null ? javascript : $"if ({check}) {{\n{javascript}\n}}";
    }

    public void CleanCache() => Send("clean cache", () => _session.SendAsync("Network.clearBrowserCache"));

    /// <summary>The device's back key: reported as a key code, then the view closes (hides) if every <see cref="ShouldClose"/> handler agrees.</summary>
    public void PressBack()
    {
        if (UnavailableMessage is not null || _disposed) return;
        KeyCodeReceived?.Invoke(this, IWebView.BackKeyCode);
        var answers = ShouldClose?.GetInvocationList().Cast<Func<IWebView, bool>>().Select(ask => ask(this)).ToArray() ?? [];
        if (answers.All(yes => yes)) Hide();
    }

    /// <summary>The screen turned: the page's viewport follows and <see cref="OrientationChanged"/> is raised.</summary>
    public void ChangeOrientation(ScreenOrientation orientation)
    {
        if (UnavailableMessage is not null || _disposed || orientation == _orientation) return;
        _orientation = orientation;
        ApplyView();
        OrientationChanged?.Invoke(this, orientation);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _firstUrl.TrySetResult(null);
        if (Volatile.Read(ref _target) is { } shared) shared.Browser.Browser.TargetCreated -= OnTargetCreated;
        _stop.Cancel();
        // A command waiting on the page (one that an open dialog blocks) ends only when the page closes.
        if (!_worker.Wait(CommandWait)) Interlocked.Exchange(ref _target, null)?.Close();
        if (!_worker.Wait(StopWait)) Debug.LogError("webview: Chromium did not stop in time");
        Interlocked.Exchange(ref _target, null)?.Close();
        _stop.Dispose();
    }

    private async Task RunAsync(string executable, Task<ChromiumTarget> opening)
    {
        try
        {
            await SetUpAsync(await opening);
        }
        catch (ProfileInUseException e)
        {
            MarkUnavailable(e.Message);
            return;
        }
        catch (Exception e)
        {
            if (!_stop.IsCancellationRequested)
                MarkUnavailable($"Chromium at '{executable}' could not be started: {e.Message}. {ChromiumLocator.InstallHint}.");
            return;
        }
        await _commands.RunAsync(_stop.Token);
    }

    private async Task<ChromiumTarget> TakeAheadAsync(PageAhead ahead, Func<Task<ChromiumTarget>> open)
    {
        if (await ahead.TakeAsync(await _firstUrl.Task) is not { } taken) return await open();
        _ahead = ahead;
        return taken;
    }

    private async Task SetUpAsync(ChromiumTarget target)
    {
        Volatile.Write(ref _target, target);
        target.Browser.Browser.Disconnected += (_, _) => OnDisconnected();
        if (!target.Browser.Browser.IsConnected) OnDisconnected();
        _page = target.Page;
        target.Browser.Browser.TargetCreated += OnTargetCreated;
        _loads = new PageLoadTracker(_page.MainFrame.Id);
        _session = target.Session;
        if (_ahead is { } ahead)
        {
            // Laid out at this size and told the file host before it loaded.
            (_appliedSize, _loadedAhead) = (ahead.Size, ahead.Url);
            ahead.HandOver(OnDevToolsEvent);
            _casting = await ahead.CastingAsync();
        }
        else
        {
            _session.MessageReceived += OnDevToolsEvent;
            if (_fileHost?.Invoke() is { Length: > 0 } fileHost)
                await _session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = FileHostScript(fileHost) });
        }
        await StartDownloadsAsync(target.Browser.UserDataDirectory);
    }

    /// <summary>
    /// What a view's session needs from its options alone, done while the browser is opened: the first
    /// page then waits for none of it. Events before a view takes the session concern only the blank page.
    /// </summary>
    internal static async Task PrepareAsync(CDPSession session, ChromiumWebViewOptions options)
    {
        var scheme = options.MessageScheme.ToLowerInvariant();
        await session.SendAsync("Page.enable");
        await session.SendAsync("Network.enable");
        await session.SendAsync("Runtime.enable");
        // In this order in each new document: geolocation asks the app, new windows are caught, then messages.
        await session.SendAsync("Runtime.addBinding", new { name = GeolocationScript.BindingName });
        await session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = GeolocationScript.Source });
        await session.SendAsync("Runtime.addBinding", new { name = NewWindowScript.BindingName });
        await session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = NewWindowScript.For(scheme) });
        await session.SendAsync("Runtime.addBinding", new { name = MessageCaptureScript.BindingName });
        await session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = MessageCaptureScript.For(scheme) });
        await PhoneEmulation.ApplyAsync(session, options.DeviceModel);
        await StartFileChooserAsync(session);
    }

    internal static string FileHostScript(string fileHost) => $"window.ORADEL_FILE_HOST = {JsonSerializer.Serialize(fileHost)};";

    private void OnDisconnected()
    {
        if (!_stop.IsCancellationRequested) MarkUnavailable($"Chromium stopped unexpectedly. {ChromiumLocator.InstallHint}.");
    }

    /// <summary>Queues a browser command; nothing happens without a usable Chromium.</summary>
    private void Send(string name, Func<Task> command)
    {
        if (UnavailableMessage is not null || _disposed) return;
        _commands.Add(name, command);
    }

    private void ApplyView()
    {
        var size = _frame.Size;
        var visible = Visible;
        var landscape = _orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        Send("view", () => ApplyViewAsync(size, visible, landscape));
    }

    private async Task ApplyViewAsync(Size size, bool visible, bool landscape)
    {
        var resized = size != _appliedSize || landscape != _appliedLandscape;
        if (resized)
        {
            await _page.SetViewportAsync(new ViewPortOptions
            {
                Width = Math.Max(1, size.Width),
                Height = Math.Max(1, size.Height),
                IsLandscape = landscape,
            });
            // Not through the viewport's own touch flag: changing it reloads the page.
            await PhoneEmulation.EnableTouchAsync(_session);
            (_appliedSize, _appliedLandscape) = (size, landscape);
        }
        var wasVisible = _appliedVisible;
        _appliedVisible = visible;
        if (_casting && (!visible || resized))
        {
            await _session.SendAsync("Page.stopScreencast");
            _casting = false;
        }
        if (!visible) return;
        // The views share one browser, which paints and takes input for its front page: the one shown last.
        if (!wasVisible) await _page.BringToFrontAsync();
        await StartPictureAsync();
    }

    /// <summary>Starts the page's pictures unless they run; a committed page starts them before it is shown, so that one is ready then.</summary>
    private async Task StartPictureAsync()
    {
        if (_casting) return;
        await _session.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality = 80,
            maxWidth = Math.Max(1, _appliedSize.Width),
            maxHeight = Math.Max(1, _appliedSize.Height),
        });
        _casting = true;
    }

    private void MarkUnavailable(string message)
    {
        if (Interlocked.CompareExchange(ref _unavailable, message, null) is null)
            Debug.LogError("webview: " + message);
    }

    private static string Describe(JsonElement exceptionDetails) =>
        exceptionDetails.TryGetProperty("exception", out var exception) && exception.TryGetProperty("description", out var description)
            ? description.GetString() ?? ""
            : exceptionDetails.GetProperty("text").GetString() ?? "";

    [GeneratedRegex("^[a-z][a-z0-9+.-]*$", RegexOptions.IgnoreCase)]
    private static partial Regex SchemePattern();
}
