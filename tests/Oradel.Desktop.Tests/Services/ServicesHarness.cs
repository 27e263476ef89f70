using System.Numerics;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Services;

/// <summary>
/// The desktop's services installed into a fresh scene on a phone-sized headless screen, with an event
/// system, temp data and pictures folders and a controller that never wakes. Clicks go through the
/// event system as a real mouse would. <see cref="Restart"/> is a new run on the same folders.
/// </summary>
internal sealed class ServicesHarness : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("oradel-desktop-services-").FullName;
    private readonly List<(string Message, LogLevel Level)> _log = new();

    public ServicesHarness()
    {
        Directory.CreateDirectory(DataFolder);
        Device = new HeadlessDevice { ScreenWidth = 450, ScreenHeight = 800, PersistentDataPath = DataFolder };
        Debug.Logged += OnLog;
        Restart();
    }

    public string DataFolder => Path.Combine(_root, "data");
    public string PicturesFolder => Path.Combine(_root, "Pictures");
    public HeadlessDevice Device { get; }
    public Scene Scene { get; private set; } = null!;
    public DesktopServices.Overlays Overlays { get; private set; } = null!;
    public OradelManager Manager { get; private set; } = null!;

    // Snapshots: services log from their own threads (the push client's) while a test reads.
    public IEnumerable<string> Log { get { lock (_log) return _log.Select(l => l.Message).ToList(); } }
    public IEnumerable<string> Errors { get { lock (_log) return _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); } }

    /// <summary>A new scene and a new install of every service, as when the program starts again.</summary>
    public void Restart()
    {
        Platform.Device = Device;
        Scene = new Scene();
        Scene.Current = Scene;
        new SceneObject("EventSystem", Scene).AddComponent<EventSystem>();
        var asleep = new SceneObject("Asleep", Scene);
        asleep.SetActive(false);
        Manager = asleep.AddComponent<OradelManager>();
        Overlays = DesktopServices.Install(Scene, DataFolder, PicturesFolder);
        Frame();
    }

    public void Frame(InputSample? input = null, float seconds = 0.02f) => FrameLoop.RunFrame(Scene, seconds, input ?? InputSample.None);

    public void RunSeconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.25f) Frame(seconds: 0.25f);
    }

    /// <summary>Presses and releases the mouse over the middle of a button, one frame each.</summary>
    public void Click(Button button) => ClickAt(button.GetComponent<Image>()!.ScreenRect.Center);

    public void ClickAt(Vector2 point)
    {
        Frame(new InputSample { MousePosition = point, MouseButtons = [true, false, false] });
        Frame(new InputSample { MousePosition = point });
    }

    /// <summary>Whether a graphic is among what the scene's canvases draw this frame.</summary>
    public bool IsDrawn(Graphic graphic) => Canvas.InDrawOrder(Scene).Any(c => c.Graphics.Contains(graphic));

    private void OnLog(string message, LogLevel level)
    {
        lock (_log) _log.Add((message, level));
    }

    public void Dispose()
    {
        Debug.Logged -= OnLog;
        Directory.Delete(_root, recursive: true);
    }
}
