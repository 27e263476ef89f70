using System.Drawing;

namespace Oradel.Engine;

/// <summary>
/// A page host on a panel. It loads addresses, shows the page in a screen rectangle, evaluates
/// JavaScript, and hands navigations to its message scheme over as messages instead of loading them.
/// Every event is raised on the main thread.
/// </summary>
public interface IWebView
{
    /// <summary>The key code that <see cref="KeyCodeReceived"/> reports for the device's back key.</summary>
    const int BackKeyCode = 4;

    /// <summary>
    /// The address that <see cref="Start"/> loads. Messages are taken only from pages and frames of its
    /// origin, or of the origin it redirected to, and only while the top page is of that origin too;
    /// all local files count as one origin, so each message names its sender for a closer look.
    /// </summary>
    string? StartUrl { get; set; }

    /// <summary>Placement in screen pixels, top-left origin; a new value applies at once.</summary>
    Rectangle Frame { get; set; }

    bool Visible { get; }

    /// <summary>A page was committed: its URL.</summary>
    event Action<IWebView, string>? PageStarted;

    /// <summary>A page finished loading: the HTTP status of its document (0 when none came) and its URL.</summary>
    event Action<IWebView, int, string>? PageFinished;

    /// <summary>The page navigated to a URL of the message scheme; it was not loaded.</summary>
    event Action<IWebView, WebViewMessage>? MessageReceived;

    event Action<IWebView, int>? KeyCodeReceived;

    event Action<IWebView, ScreenOrientation>? OrientationChanged;

    /// <summary>
    /// Asked when the back key would close the view; it closes (hides) only when every handler answers true.
    /// </summary>
    event Func<IWebView, bool>? ShouldClose;

    /// <summary>Loads <see cref="StartUrl"/>; called once when the view's owner starts.</summary>
    void Start();

    void Load(string url);

    /// <summary>Shows the view at once, without animation.</summary>
    void Show();

    void Hide();

    /// <summary>Evaluates a JavaScript text in the current page; no result is awaited.</summary>
    void EvaluateJavaScript(string javascript);

    /// <summary>Clears the browser's HTTP cache.</summary>
    void CleanCache();

    /// <summary>The file URL of a path inside the packaged read-only assets.</summary>
    static string StreamingAssetUrl(string relativePath) => FileUrl(Platform.Device.StreamingAssetsPath, relativePath);

    /// <summary>The file URL of a path inside the persistent data folder.</summary>
    static string PersistentDataUrl(string relativePath) => FileUrl(Platform.Device.PersistentDataPath, relativePath);

    /// <summary>The file URL of a path inside a folder; a path that leaves the folder is refused.</summary>
    static string FileUrl(string folder, string relativePath)
    {
        var root = Path.GetFullPath(folder);
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' is not inside '{folder}'", nameof(relativePath));
        return new Uri(full).AbsoluteUri;
    }
}
