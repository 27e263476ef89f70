using System.Drawing;
using Oradel.Desktop.WebView;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>
/// A Chromium web view with a real main-thread queue that the test pumps, recording every event
/// and whether it ran inside the pump.
/// </summary>
internal sealed class WebViewHarness : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly MainThreadQueue _queue = new();
    private bool _pumping;

    public WebViewHarness(Rectangle? frame = null, string? executablePath = null)
        : this(post => new ChromiumWebView(frame ?? new Rectangle(0, 0, 400, 300), new ChromiumWebViewOptions { ExecutablePath = executablePath }, post, KeepRawUrl))
    {
    }

    /// <summary>Wraps a view made by <paramref name="create"/>, which is given the queue's post operation.</summary>
    public WebViewHarness(Func<Action<Action>, ChromiumWebView> create)
    {
        View = create(_queue.Post);
        View.PageStarted += (_, url) => Record(() => Started.Add(url));
        View.PageFinished += (_, status, url) => Record(() => Finished.Add((status, url)));
        View.MessageReceived += (_, message) => Record(() =>
        {
            Messages.Add(message.RawMessage);
            Senders.Add(message.SenderUrl);
        });
    }

    public ChromiumWebView View { get; }
    public List<string> Started { get; } = new();
    public List<(int Status, string Url)> Finished { get; } = new();
    public List<string> Messages { get; } = new();
    public List<string?> Senders { get; } = new();

    /// <summary>False once an event ran outside <see cref="MainThreadQueue.RunPosted"/>.</summary>
    public bool AllEventsOnMainThread { get; private set; } = true;

    /// <summary>The shell parses messages; these tests look only at the URL handed over.</summary>
    public static WebViewMessage KeepRawUrl(string url) => new(url, "oradel", "", new Dictionary<string, string>());

    public static WebViewHarness WithChromium(Rectangle? frame = null)
    {
        var harness = new WebViewHarness(frame);
        harness.FailIfUnavailable();
        return harness;
    }

    public (int Status, string Url) LoadAndWait(string url)
    {
        var count = Finished.Count;
        View.Load(url);
        PumpUntil(() => Finished.Count > count, "the page to finish loading: " + url);
        return Finished[^1];
    }

    public void PumpUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!done())
        {
            FailIfUnavailable();
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up after {Limit.TotalSeconds} s waiting for {what}");
            Pump();
            Thread.Sleep(5);
        }
    }

    /// <summary>Pumps until an asynchronous look at the page answers true.</summary>
    public async Task PumpUntilAsync(Func<Task<bool>> done, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!await done())
        {
            FailIfUnavailable();
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up after {Limit.TotalSeconds} s waiting for {what}");
            Pump();
            await Task.Delay(10);
        }
    }

    public void Pump()
    {
        _pumping = true;
        try { _queue.RunPosted(); }
        finally { _pumping = false; }
    }

    public void Dispose() => View.Dispose();

    private void Record(Action add)
    {
        if (!_pumping) AllEventsOnMainThread = false;
        add();
    }

    public void FailIfUnavailable()
    {
        if (View.UnavailableMessage is { } problem)
            Assert.Fail(problem + " These tests need a real Chromium: run scripts/install-chromium.sh.");
    }
}
