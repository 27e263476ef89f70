using System.Diagnostics;
using Oradel.Desktop;
using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell;
using Raylib_cs;

namespace Oradel.Bench.Viewer;

/// <summary>
/// The shell's first scene in a 720 × 1280 window against an in-process dev back end, with the unit viewer
/// entered the way the bridge's "unit" action enters it, and frames run and drawn as the program does.
/// </summary>
internal sealed class ViewerBench : IDisposable
{
    public const string Unit = "A-101";
    private readonly Renderer _renderer = new();
    private readonly DesktopInput _input = new(new InputRouter());
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _previous;

    private ViewerBench(DevBackEnd backEnd, string dataFolder)
    {
        BackEnd = backEnd;
        DataFolder = dataFolder;
    }

    public DevBackEnd BackEnd { get; }
    public string DataFolder { get; }
    public SceneObject ModelParent => OradelManager.Init!.ModelParent!;
    public string CacheFolder => Path.Combine(DataFolder, "Data", Unit);

    /// <summary>Everything on the calling thread, which then owns the window's GL context; only the back end runs elsewhere.</summary>
    public static ViewerBench Start()
    {
        AppWindow.Open("viewer bench", targetFps: 0);
        Raylib.SetWindowSize(720, 1280);
        var dataFolder = Directory.CreateTempSubdirectory("oradel-bench-viewer-").FullName;
        Platform.Device = new DesktopDevice(dataFolder);
        var backEnd = DevBackEnd.StartAsync(new DevBackEndOptions { DataFolder = Path.Combine(dataFolder, "backend"), LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance }).GetAwaiter().GetResult();
        ConfigerInfo.UseHosts(ShellHosts.AllOn(new Uri(backEnd.FileHost).Authority));
        ConfigerInfo.UseDataFolder(dataFolder);
        var firstScene = ResourceStore.Current.Load<Template>("Scenes/Main")!;
        firstScene.Root.GetComponentInChildren<OradelManager>(includeInactive: true)!.isTestServer = true;
        firstScene.Instantiate();
        // The desktop's services, as the program installs them before the first frame.
        DesktopServices.Install(Scene.Current, dataFolder, Path.Combine(dataFolder, "Pictures"));
        SocialSheet.Install(Scene.Current, new ShareServiceSettings());
        DesktopPush.Install(Scene.Current, new PushSettings(), backEnd.Broker.Port, dataFolder);
        // The bench enters the viewer itself, instead of the start-up decision.
        OradelManager.Init!.Enabled = false;
        var bench = new ViewerBench(backEnd, dataFolder);
        // The back end makes a unit's bundle on its first request; that is not the shell's time.
        using var http = new HttpClient();
        http.GetByteArrayAsync(backEnd.FileHost + "/upload/units/garden-flat/garden-flat.glb").GetAwaiter().GetResult();
        return bench;
    }

    public byte[] BundleBytes() => File.ReadAllBytes(Path.Combine(CacheFolder, "garden-flat.glb"));

    /// <summary>One frame as the program runs it: the engine's frame and the renderer, between raylib's begin and end.</summary>
    public void Frame() => Frame(null);

    /// <summary>A frame, written as a PNG when a path is given.</summary>
    public void Frame(string? screenshot)
    {
        var now = _clock.Elapsed;
        Raylib.BeginDrawing();
        FrameLoop.RunFrame(Scene.Current, (float)(now - _previous).TotalSeconds, InputSample.None, _renderer.Render);
        if (screenshot is not null) Shoot(screenshot);
        Raylib.EndDrawing();
        _previous = now;
    }

    /// <summary>Writes what has been drawn of the frame so far as a PNG.</summary>
    public static void Shoot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>Frames for two seconds: a view's flight lands, nothing tweens after.</summary>
    public void Settle()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2)) Frame();
    }

    public UI3DPanoViewPanel Panel => (UI3DPanoViewPanel)UIManager.Instance.GetPanel(UIPanelType.UI3DPanoViewPanel)!;

    /// <summary>Shows one of the viewer's views as its menu button does, and lets the camera's flight settle.</summary>
    public void Show(SceneObject button)
    {
        Panel.OnClickBtn(button);
        Settle();
    }

    /// <summary>Frames the last entry took, the one that drew the unit included.</summary>
    public int EntryFrames { get; private set; }

    /// <summary>Milliseconds from entering the viewer to the end of the first frame that drew the unit.</summary>
    public double Enter()
    {
        EntryFrames = 0;
        var clock = Stopwatch.StartNew();
        ConfigerInfo.unitID = Unit;
        UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);
        // A frame draws what its steps placed before it: the first frame that ends with the unit placed drew it.
        while (ModelParent.Transform.ChildCount == 0)
        {
            Frame();
            EntryFrames++;
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the unit did not appear");
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// As <see cref="Enter"/>, with frames paced by the program's own loop: a frame each 1/60 s, drawn when something
    /// moved, posted work served between frames as it arrives. Stops at the end of the first frame that drew the unit.
    /// </summary>
    public double EnterPaced()
    {
        var clock = Stopwatch.StartNew();
        ConfigerInfo.unitID = Unit;
        UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);
        var drewUnit = false;
        void Render()
        {
            _renderer.Render();
            drewUnit = ModelParent.Transform.ChildCount > 0;
        }
        new WindowLoop(_input, Render, lastFrame: null).Run(stop: () => drewUnit || clock.Elapsed > TimeSpan.FromSeconds(30));
        if (!drewUnit) throw new TimeoutException("the unit did not appear");
        _previous = _clock.Elapsed;
        return clock.Elapsed.TotalMilliseconds;
    }

    public void Leave()
    {
        Panel.OnBack();
        Frame();
        Frame();
    }

    /// <summary>The reference: the same bytes read as a bundle, its templates placed, and one frame drawn.</summary>
    public double LoadAlone(byte[] bytes)
    {
        var clock = Stopwatch.StartNew();
        var bundle = AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidDataException("the cached bundle does not load");
        var placed = new List<SceneObject>();
        foreach (var asset in bundle.LoadAllAssets())
        {
            if (asset.Value is not SceneObject template) continue;
            PrefabLightmapData.AttachTo(template);
            placed.Add(SceneObject.Instantiate(template, ModelParent.Transform));
        }
        bundle.Unload(false);
        Frame();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        foreach (var model in placed) model.Destroy();
        Frame();
        AssetBundle.ReleaseUnusedAssets();
        return elapsed;
    }

    public void Dispose()
    {
        _renderer.Dispose();
        AppWindow.Close();
        BackEnd.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(DataFolder, recursive: true);
    }
}
