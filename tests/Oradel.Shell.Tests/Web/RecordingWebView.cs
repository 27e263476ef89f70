/*
 * Stands in for a browser so that tests decide when a page event happens. Calls from the panel
 * only change counters, lists and properties, apart from Load, which also raises PageStarted.
 * Tests raise the other events through the helper methods, and handlers run synchronously before
 * the helper returns.
 */
using System.Drawing;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Web;

/// <summary>A web view without a browser: it records what the panel asks of it and raises the events a page would.</summary>
internal sealed class RecordingWebView : IWebView
{
    public string? StartUrl { get; set; }
    public Rectangle Frame { get; set; }
    public bool Visible { get; private set; }
    public int Starts { get; private set; }
    public int Shows { get; private set; }
    public int CacheCleans { get; private set; }
    public List<string> Evaluated { get; } = new();
    public string? LastLoaded { get; private set; }

    public event Action<IWebView, string>? PageStarted;
    public event Action<IWebView, int, string>? PageFinished;
    public event Action<IWebView, WebViewMessage>? MessageReceived;
    public event Action<IWebView, int>? KeyCodeReceived;
    public event Action<IWebView, ScreenOrientation>? OrientationChanged;
    public event Func<IWebView, bool>? ShouldClose;

    /// <summary>
    /// Only counts; no page event follows until a test calls FinishPage.
    /// </summary>
    public void Start() => Starts++;

    /// <summary>
    /// Leaves the page unfinished: PageFinished comes only from FinishPage.
    /// </summary>
    public void Load(string url)
    {
        LastLoaded = url;
        PageStarted?.Invoke(this, url);
    }

    public void Show()
    {
        Visible = true;
        Shows++;
    }

    public void Hide() => Visible = false;

    public void EvaluateJavaScript(string javascript) => Evaluated.Add(javascript);

    public void CleanCache() => CacheCleans++;

    /// <summary>A page committed and finished loading.</summary>
    public void FinishPage(string url, int status = 200)
    {
        PageStarted?.Invoke(this, url);
        PageFinished?.Invoke(this, status, url);
    }

    /// <summary>The current page navigated to a message URL.</summary>
    public void Send(string url) => MessageReceived?.Invoke(this, MessageUrl.Parse(url));

    /// <summary>
    /// Closing needs the consent of each handler, and the first refusal ends the asking. With no
    /// handler attached the answer is true.
    /// </summary>
    public bool AsksToClose() => ShouldClose?.GetInvocationList().Cast<Func<IWebView, bool>>().All(ask => ask(this)) ?? true;

    public void PressKey(int code) => KeyCodeReceived?.Invoke(this, code);

    public void Turn(ScreenOrientation orientation) => OrientationChanged?.Invoke(this, orientation);
}
