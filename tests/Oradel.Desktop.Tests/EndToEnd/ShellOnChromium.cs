using Oradel.Desktop.Tests.WebView;
using Oradel.Desktop.WebView;
using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The shell's first scene pieces around the real web view panel on real Chromium: the controller (its
/// start-up decision off, the built-in bundle chosen), the panel templates, the dev back end on loopback
/// as every host, the desktop gallery in a temp pictures folder, and the built-in demo page.
/// The test pumps the frame loop; a second DevTools client looks at the page's DOM.
/// </summary>
internal sealed class ShellOnChromium : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("oradel-e2e-");
    private readonly List<(string Message, LogLevel Level)> _log = new();
    private readonly ChromiumWebViewFactory _views;
    private readonly IDevice _device = Platform.Device;
    private readonly IGallery _gallery = Platform.Gallery;
    private DevToolsProbe? _inspector;

    private ShellOnChromium(DevBackEnd backEnd)
    {
        BackEnd = backEnd;
        Device = new HeadlessDevice
        {
            PersistentDataPath = Folder("data"),
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            DeviceModel = "E2E Device",
            AppVersion = "9.8.7",
            ScreenWidth = 450,
            ScreenHeight = 800,
        };
        Platform.Device = Device;
        var permissions = new PermissionStore(Device.PersistentDataPath);
        permissions.Record("android.permission.WRITE_EXTERNAL_STORAGE", true);
        Platform.Gallery = new DesktopGallery(PicturesFolder, permissions);
        Debug.Logged += OnLogged;

        var host = new Uri(backEnd.FileHost).Authority;
        ConfigerInfo.UseHosts(ShellHosts.AllOn(host));
        ConfigerInfo.UseDataFolder(Device.PersistentDataPath);

        Scene = new Scene();
        Scene.Current = Scene;
        new SceneObject("Canvas").AddComponent<Canvas>();
        var controller = new SceneObject("OradelManager");
        controller.AddComponent<AppStatusBar>();
        Controller = controller.AddComponent<OradelManager>();
        Controller.Enabled = false;
        Controller.isLoadStreamingAssets = true;
        // As the program runs on the embedded back end: through the test-server switch.
        Controller.isTestServer = true;
        OradelManager.isloadLocalJS = false;

        _views = new ChromiumWebViewFactory(new ChromiumWebViewOptions { FileHost = () => ConfigerInfo.ModelURl }, Scene.Posted.Post, MessageUrl.Parse);
        Platform.WebViews = _views;
    }

    public DevBackEnd BackEnd { get; }
    public HeadlessDevice Device { get; }
    public Scene Scene { get; }
    /// <summary>Set to open the built-in bundle; a test may choose otherwise before opening.</summary>
    public OradelManager Controller { get; }
    public string PicturesFolder => Folder("Pictures");
    public UIWebViewPanel Panel { get; private set; } = null!;
    public ChromiumWebView View { get; private set; } = null!;
    public ChromiumWebViewFactory Views => _views;
    public DevToolsProbe Page => _inspector ?? throw new InvalidOperationException("the page is not open");

    public IReadOnlyList<string> Log
    {
        get { lock (_log) return _log.Select(l => l.Message).ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_log) return _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    public static async Task<ShellOnChromium> StartAsync()
    {
        var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions());
        return new ShellOnChromium(backEnd);
    }

    public string Folder(string name) => Directory.CreateDirectory(Path.Combine(_folder.FullName, name)).FullName;

    /// <summary>Pushes the web view panel as the controller does, and waits for its page to finish loading.</summary>
    public async Task OpenAsync()
    {
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
        await LoadedAsync();
    }

    /// <summary>Waits for the page of the web view panel, opened by the test or the controller, to finish loading.</summary>
    public async Task LoadedAsync()
    {
        Panel = (UIWebViewPanel)UIManager.Instance.GetPanel(UIPanelType.UIWebViewPanel)!;
        View = (ChromiumWebView)Panel.GetComponent<PanelWebView>()!.View!;
        await PumpUntilAsync(() => Task.FromResult(Log.Contains("OnLoadComplete")), "the page to finish loading");
        _inspector = await DevToolsProbe.ConnectAsync(View);
    }

    /// <summary>One frame of the shell: posted Chromium events run, routines and delayed calls advance.</summary>
    public void Frame(float seconds = 1 / 60f) => FrameLoop.RunFrame(Scene, seconds, InputSample.None);

    /// <summary>Lets game time pass in the largest steps the clock takes.</summary>
    public void PassGameTime(float seconds)
    {
        for (var passed = 0f; passed < seconds; passed += Clock.MaximumDeltaTime) Frame(Clock.MaximumDeltaTime);
    }

    public async Task PumpUntilAsync(Func<Task<bool>> done, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!await done())
        {
            if (View?.UnavailableMessage is { } problem)
                Assert.Fail(problem + " These tests need a real Chromium: run scripts/install-chromium.sh.");
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up after {Limit.TotalSeconds} s waiting for {what}");
            Frame();
            await Task.Delay(10);
        }
    }

    /// <summary>The text of an element of the page, or null when there is none.</summary>
    public Task<string?> TextOfAsync(string id) =>
        Page.EvaluateAsync<string?>($"(() => {{ const e = document.getElementById({Js(id)}); return e ? e.textContent : null; }})()");

    public Task WaitForTextAsync(string id, Func<string, bool> expected, string what) =>
        PumpUntilAsync(async () => await TextOfAsync(id) is { } text && expected(text), what);

    /// <summary>Scrolls the element into view, then presses and releases the mouse on it through the web view, as the window's input does.</summary>
    public async Task ClickAsync(string id)
    {
        await Page.EvaluateAsync<bool>($"(() => {{ document.getElementById({Js(id)}).scrollIntoView({{ block: 'center' }}); return true; }})()");
        var (x, y) = await Page.CentreOfAsync(id);
        View.Touch(new System.Drawing.Point(x, y));
        View.Touch();
    }

    public Task SetValueAsync(string id, string value) =>
        Page.EvaluateAsync<bool>($"(() => {{ document.getElementById({Js(id)}).value = {Js(value)}; return true; }})()");

    private static string Js(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    public async ValueTask DisposeAsync()
    {
        if (_inspector is not null) await _inspector.DisposeAsync();
        Debug.Logged -= OnLogged;
        Platform.WebViews = null;
        OradelManager.Init = null;
        _views.Dispose();
        await BackEnd.DisposeAsync();
        (Platform.Device, Platform.Gallery) = (_device, _gallery);
        _folder.Delete(recursive: true);
    }

    private void OnLogged(string message, LogLevel level)
    {
        lock (_log) _log.Add((message, level));
    }
}
