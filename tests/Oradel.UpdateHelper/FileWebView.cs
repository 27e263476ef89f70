using System.Drawing;
using Oradel.Engine;

/// <summary>
/// The helper's web view: it loads local pages only, by reading them, and tells the shell whether each
/// loaded (200) or not (0), so that a new bundle's first start runs to its trial's end as it would on screen.
/// </summary>
internal sealed class FileWebView : IWebView, IWebViewFactory
{
    public string? StartUrl { get; set; }
    public Rectangle Frame { get; set; }
    public bool Visible { get; private set; }

    public event Action<IWebView, string>? PageStarted;
    public event Action<IWebView, int, string>? PageFinished;
    public event Action<IWebView, WebViewMessage>? MessageReceived { add { } remove { } }
    public event Action<IWebView, int>? KeyCodeReceived { add { } remove { } }
    public event Action<IWebView, ScreenOrientation>? OrientationChanged { add { } remove { } }
    public event Func<IWebView, bool>? ShouldClose { add { } remove { } }

    public IWebView Create(Rectangle frame) => this;

    public void Start()
    {
        if (StartUrl is { } url) Load(url);
    }

    // Reported on a later frame, as a browser reports a load.
    public void Load(string url) => Scene.Current.Posted.Post(() =>
    {
        PageStarted?.Invoke(this, url);
        PageFinished?.Invoke(this, Loads(url) ? 200 : 0, url);
    });

    private static bool Loads(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
        try { return File.ReadAllBytes(uri.LocalPath).Length > 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Show() => Visible = true;
    public void Hide() => Visible = false;
    public void EvaluateJavaScript(string javascript) { }
    public void CleanCache() { }
}
