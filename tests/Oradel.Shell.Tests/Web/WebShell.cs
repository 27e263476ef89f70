using System.Drawing;
using System.Text;
using Oradel.DevServer;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Web;

/// <summary>
/// The shell around the web view panel, as a test sees it: a scene with the shell's canvas and the
/// controller (its start-up decision switched off), the real panel templates, headless platform
/// services in a temp folder, the dev back end on loopback as every host, and a recording web view.
/// </summary>
internal sealed class WebShell : IDisposable
{
    public const float FrameSeconds = 0.1f;
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("oradel-web-");
    private readonly List<(string Message, LogLevel Level)> _log = new();
    private readonly IDevice _device = Platform.Device;
    private readonly IGallery _gallery = Platform.Gallery;
    private readonly IShareSheet _shareSheet = Platform.ShareSheet;
    private readonly IStatusBar _statusBar = Platform.StatusBar;
    private readonly IAndroidBridge _android = Platform.Android;

    public WebShell(Action<OradelManager>? configure = null)
    {
        Device = new HeadlessDevice
        {
            PersistentDataPath = Folder("data"),
            StreamingAssetsPath = Folder("assets"),
            DeviceModel = "Pixel Test",
            AppVersion = "2.3.4",
        };
        Platform.Device = Device;
        Platform.Gallery = Gallery;
        Platform.ShareSheet = Shares;
        Platform.StatusBar = StatusBar;
        Platform.Android = new ManagedAndroidBridge(new AndroidActivity(), new HeadlessPermissionPlugin(), Calendar, new HeadlessToast());
        Debug.Logged += OnLogged;

        BackEnd = DevBackEnd.StartAsync(new DevBackEndOptions { DataFolder = Folder("backend") }).GetAwaiter().GetResult();
        var host = new Uri(BackEnd.FileHost).Authority;
        ConfigerInfo.UseHosts(ShellHosts.AllOn(host));
        ConfigerInfo.UseDataFolder(Device.PersistentDataPath);
        ConfigerInfo.agentId = ConfigerInfo.brokeId = ConfigerInfo.token = ConfigerInfo.unitID = ConfigerInfo.source = ConfigerInfo.ivtUrl = null;
        JPushCtrl.messageType = JPushCtrl.businessId = "";
        OradelManager.isloadLocalJS = false;

        Scene = new Scene();
        Scene.Current = Scene;
        new SceneObject("Canvas").AddComponent<Canvas>();
        var controller = new SceneObject("OradelManager");
        controller.AddComponent<AppStatusBar>();
        Controller = controller.AddComponent<OradelManager>();
        // The tests open the panels themselves.
        Controller.Enabled = false;
        Controller.currentRescoureVersion = 1;
        configure?.Invoke(Controller);
        Platform.WebViews = new Factory(View);
    }

    public HeadlessDevice Device { get; }
    public HeadlessGallery Gallery { get; } = new();
    public HeadlessShareSheet Shares { get; } = new();
    public HeadlessStatusBar StatusBar { get; } = new();
    public HeadlessCalendarPlugin Calendar { get; } = new();
    public DevBackEnd BackEnd { get; }
    public Scene Scene { get; }
    public OradelManager Controller { get; }
    public RecordingWebView View { get; } = new();

    public IReadOnlyList<string> Log
    {
        get { lock (_log) return _log.Select(l => l.Message).ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_log) return _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    public string Folder(string name) => Directory.CreateDirectory(Path.Combine(_folder.FullName, name)).FullName;

    /// <summary>The built-in bundle's entry page as the web view reports it.</summary>
    public string BuiltInPage => IWebView.StreamingAssetUrl("js/index.html");

    /// <summary>Pushes the web view panel as the controller does and runs its first frame.</summary>
    public UIWebViewPanel Open()
    {
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
        Frames(1);
        return (UIWebViewPanel)UIManager.Instance.GetPanel(UIPanelType.UIWebViewPanel)!;
    }

    /// <summary>Opens the panel and lets the built-in page finish loading, as most cases begin.</summary>
    public UIWebViewPanel OpenOnBuiltInPage()
    {
        var panel = Open();
        View.FinishPage(BuiltInPage);
        View.Evaluated.Clear();
        return panel;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) FrameLoop.RunFrame(Scene, FrameSeconds, InputSample.None);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameSeconds - 1e-3f));

    /// <summary>Runs frames for a span of real time, so that replies on their way arrive meanwhile.</summary>
    public void RealSeconds(float seconds)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Frames(1);
            Thread.Sleep(5);
        }
    }

    public void RunUntil(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "still waiting: " + what);
            Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>A message URL of the oradel scheme with the data as the page sends it: Base64, then percent-encoded.</summary>
    public static string Message(string action, string? data = null) =>
        data is null ? $"oradel://{action}" : $"oradel://{action}?json={Uri.EscapeDataString(Base64(data))}";

    public static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        Debug.Logged -= OnLogged;
        Platform.WebViews = null;
        OradelManager.Init = null;
        BackEnd.DisposeAsync().AsTask().GetAwaiter().GetResult();
        (Platform.Device, Platform.Gallery, Platform.ShareSheet, Platform.StatusBar, Platform.Android) = (_device, _gallery, _shareSheet, _statusBar, _android);
        _folder.Delete(recursive: true);
    }

    private void OnLogged(string message, LogLevel level)
    {
        lock (_log) _log.Add((message, level));
    }

    private sealed class Factory(IWebView view) : IWebViewFactory
    {
        public IWebView Create(Rectangle frame)
        {
            view.Frame = frame;
            return view;
        }
    }
}
