using System.Text;
using Oradel.Desktop.Tests.Pdf;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The controller's start on real Chromium with the version reply held back by the test: the entry page the
/// local state names loads meanwhile, its requests over the network held; what the reply decides shows it, or
/// closes it without a word or a request from it.
/// </summary>
[Collection("Desktop statics")]
public sealed class EntryPageAheadTests : IAsyncLifetime
{
    // Each load counts itself in the tab's session storage, asks a host for something, then sends the shell a message at once.
    private const string Page = """
        <!doctype html><meta charset="utf-8"><title>{0}</title><body>{0}<script>
        sessionStorage.setItem('loads', String(Number(sessionStorage.getItem('loads') || 0) + 1));
        fetch('http://127.0.0.1:{1}/asked').catch(() => {{}});
        location.href = 'oradel://removePush';
        </script>
        """;
    private const string Message = "msg:removePush";
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ShellOnChromium _shell = null!;
    private RawHttpServer _api = null!;
    // The host the page asks: counts the requests that reach it (a connection opened ahead of one is no request).
    private readonly System.Net.Sockets.TcpListener _asked = new(System.Net.IPAddress.Loopback, 0);
    private int _askedRequests;
    private (int Status, string Body) _reply;

    public async Task InitializeAsync()
    {
        _shell = await ShellOnChromium.StartAsync();
        _asked.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await _asked.AcceptTcpClientAsync();
                    _ = CountRequestAsync(client);
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        });
        // Every request of the controller (the excluded areas, the version) gets the reply once the test lets it go.
        _api = new RawHttpServer(async (stream, cancel) =>
        {
            await _release.Task.WaitAsync(cancel);
            var (status, body) = _reply;
            await RawHttpServer.WriteAsync(stream,
                $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}", cancel);
        });
        ConfigerInfo.UseHosts(ShellHosts.AllOn(new Uri(_api.Url).Authority));
        var builtIn = Directory.CreateDirectory(Path.Combine(_shell.Folder("assets"), "js")).FullName;
        File.WriteAllText(Path.Combine(builtIn, "index.html"), PageOf("built-in"));
        _shell.Device.StreamingAssetsPath = Path.GetDirectoryName(builtIn)!;
        _shell.Controller.isLoadStreamingAssets = false;
        _shell.Controller.currentRescoureVersion = 1;
    }

    private async Task CountRequestAsync(System.Net.Sockets.TcpClient client)
    {
        using var _ = client;
        var buffer = new byte[1024];
        try
        {
            if (await client.GetStream().ReadAsync(buffer) > 0) Interlocked.Increment(ref _askedRequests);
        }
        catch (IOException) { }
    }

    private string PageOf(string name) => string.Format(Page, name, ((System.Net.IPEndPoint)_asked.LocalEndpoint).Port);

    public async Task DisposeAsync()
    {
        _asked.Stop();
        _api.Dispose();
        await _shell.DisposeAsync();
    }

    [Theory]
    [InlineData(200, """{"code":"0","datas":{"url":"http://127.0.0.1/web-1.upk","versionNo":"1"}}""")]
    [InlineData(500, "")]
    [InlineData(200, """{"code":"1","datas":""}""")]
    public async Task A_reply_that_opens_the_local_bundle_shows_the_page_loaded_ahead_without_loading_it_again(int status, string body)
    {
        var ahead = await StartAndLoadAheadAsync();

        await ReplyAsync(status, body);
        await _shell.LoadedAsync();
        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Log.Contains(Message)), "the page's message");

        Assert.Equal(ahead.Url, _shell.View.StartUrl);
        await _shell.PumpUntilAsync(() => Task.FromResult(Volatile.Read(ref _askedRequests) > 0), "the page's request, once shown");
        Assert.Equal("1", await _shell.Page.EvaluateAsync<string>("sessionStorage.getItem('loads')"));
        AssertHeardOnceAfterItsPanelOpened();
        Assert.True(_shell.View.Visible);
        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.View.LatestFrame is not null), "the page's picture");
        Assert.DoesNotContain(_shell.Errors, line => line.StartsWith("webview", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"code":"0","datas":{"url":"http://127.0.0.1/web-2.upk","versionNo":"2"}}""", false)]
    [InlineData("""{"code":"0","datas":{"url":"http://127.0.0.1/web-1.upk","versionNo":"1"}}""", true)]
    public async Task A_reply_that_leads_elsewhere_closes_the_page_loaded_ahead_unseen_and_unheard(string body, bool downloadedBundleNamedLocally)
    {
        if (downloadedBundleNamedLocally)
        {
            // A newer downloaded bundle is installed, but the server says the built-in one is current.
            var installed = _shell.Folder("data/StreamingAssets");
            File.WriteAllText(Path.Combine(installed, "index.html"), PageOf("downloaded"));
            File.WriteAllText(Path.Combine(_shell.Device.PersistentDataPath, "jsVersion.txt"), "2\n");
        }
        var ahead = await StartAndLoadAheadAsync();
        var page = (await ahead.Target).Page;

        await ReplyAsync(200, body);
        await _shell.PumpUntilAsync(() => Task.FromResult(page.IsClosed), "the page loaded ahead to close");

        Assert.DoesNotContain(Message, _shell.Log);
        Assert.Equal(0, Volatile.Read(ref _askedRequests));
        // Whatever opens the web view next (the update's end, its cancel button) loads its page afresh, in a new tab.
        if (!UIManager.Instance.OpenPanels.OfType<UIWebViewPanel>().Any())
        {
            OradelManager.isloadLocalJS = true;
            UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
        }
        await _shell.LoadedAsync();
        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Log.Contains(Message)), "the page's message");
        Assert.Equal("built-in", await _shell.Page.EvaluateAsync<string>("document.title"));
        Assert.Equal("1", await _shell.Page.EvaluateAsync<string>("sessionStorage.getItem('loads')"));
        AssertHeardOnceAfterItsPanelOpened();
    }

    /// <summary>Starts the controller and waits until the page it loads ahead has loaded, the reply still held.</summary>
    private async Task<Desktop.WebView.PageAhead> StartAndLoadAheadAsync()
    {
        _shell.Controller.Enabled = true;
        _shell.Frame();
        var ahead = _shell.Views.LoadingAhead ?? throw new Xunit.Sdk.XunitException("no page was loaded ahead");
        await _shell.PumpUntilAsync(() => Task.FromResult(ahead.Loaded.Task.IsCompleted), "the page loaded ahead");
        for (var i = 0; i < 10; i++) _shell.Frame();

        Assert.DoesNotContain(Message, _shell.Log);
        Assert.DoesNotContain(_shell.Log, line => line.StartsWith("url:", StringComparison.Ordinal));
        Assert.Equal(0, Volatile.Read(ref _askedRequests));
        return ahead;
    }

    private async Task ReplyAsync(int status, string body)
    {
        _reply = (status, body);
        _release.SetResult();
        await _shell.PumpUntilAsync(() => Task.FromResult(_shell.Log.Any(line => line.StartsWith("msg:", StringComparison.Ordinal) && line != Message)),
            "the version reply");
    }

    private void AssertHeardOnceAfterItsPanelOpened()
    {
        for (var i = 0; i < 20; i++) _shell.Frame();
        var log = _shell.Log.ToList();
        Assert.Single(log, line => line == Message);
        Assert.True(log.FindLastIndex(line => line.StartsWith("url:", StringComparison.Ordinal)) < log.IndexOf(Message),
            "the page's message arrived before its panel opened");
    }
}
