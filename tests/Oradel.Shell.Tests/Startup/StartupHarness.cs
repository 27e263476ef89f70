using Stopwatch = System.Diagnostics.Stopwatch;
using Oradel.DevServer;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Startup;

/// <summary>
/// The first scene on a headless device, with the controller's build settings applied before it
/// wakes, talking to a real dev back end on loopback. Collects the log.
/// </summary>
internal sealed class StartupHarness : IAsyncDisposable
{
    private readonly List<string> _log = new();
    private readonly object _gate = new();

    private StartupHarness(DevBackEnd backEnd, string dataFolder)
    {
        BackEnd = backEnd;
        DataFolder = dataFolder;
        Debug.Logged += OnLog;
    }

    public DevBackEnd BackEnd { get; }
    public string DataFolder { get; }
    public HeadlessDevice Device { get; } = new();
    public Scene Scene { get; private set; } = new();

    public IReadOnlyList<string> Log { get { lock (_gate) return _log.ToList(); } }

    public static async Task<StartupHarness> StartAsync(DevBackEndOptions options)
    {
        var dataFolder = Directory.CreateTempSubdirectory("oradel-start-").FullName;
        var backEnd = await DevBackEnd.StartAsync(options with { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        return new StartupHarness(backEnd, dataFolder);
    }

    /// <summary>The next start of the app on the same device: a new scene, and the process state a fresh app starts with.</summary>
    public OradelManager Restart(BuildSettings build)
    {
        Scene = new Scene();
        return Launch(build);
    }

    /// <summary>Sets the process state a fresh app starts with and wakes the first scene.</summary>
    public OradelManager Launch(BuildSettings build)
    {
        OradelManager.Init = null;
        OradelManager.isloadLocalJS = false;
        OradelManager.isIPAD = false;
        OradelManager.isUpdateResourceFinish = false;
        OradelManager.resourceUrl = OradelManager.resourceVer = OradelManager.resourceSha256 = "";
        OradelManager.latlangList.Clear();

        Device.PersistentDataPath = DataFolder;
        Platform.Device = Device;
        Scene.Current = Scene;
        var host = new Uri(BackEnd.ApiHost).Authority;
        ConfigerInfo.UseHosts(ShellHosts.AllOn(host));
        ConfigerInfo.UseDataFolder(DataFolder);

        var template = ResourceStore.Current.Load<Template>("Scenes/Main")!;
        build.ApplyTo(template.Root.GetComponentInChildren<OradelManager>(includeInactive: true)!);
        template.Instantiate();
        return OradelManager.Init!;
    }

    /// <summary>What a complete earlier download of that version, whose first start succeeded, leaves: its pages and its version file.</summary>
    public void WriteDownloadedVersion(string version)
    {
        var staging = Oradel.Shell.Update.WebBundleFolder.NewStaging(DataFolder);
        Directory.CreateDirectory(Path.Combine(staging, "StreamingAssets"));
        File.WriteAllText(Path.Combine(staging, "StreamingAssets", "index.html"), "<p>version " + version + "</p>");
        Oradel.Shell.Update.WebBundleFolder.Install(DataFolder, staging, version);
        Oradel.Shell.Update.BundleTrial.Pass(DataFolder);
    }

    /// <summary>Runs frames until the condition holds, or fails after a real-time bound.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"gave up waiting for {what}; log:\n{string.Join("\n", Log)}");
            FrameLoop.RunFrame(Scene, 0.02f, InputSample.None);
            Thread.Sleep(2);
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) FrameLoop.RunFrame(Scene, 0.02f, InputSample.None);
    }

    public UIPanelType? TopPanel =>
        UIManager.Instance.OpenPanels.FirstOrDefault() is { } top ? Enum.Parse<UIPanelType>(top.GetType().Name) : null;

    public int Count(string prefix) => Log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    private void OnLog(string message, LogLevel level)
    {
        lock (_gate) _log.Add(message);
    }

    public async ValueTask DisposeAsync()
    {
        Debug.Logged -= OnLog;
        await BackEnd.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }
}
