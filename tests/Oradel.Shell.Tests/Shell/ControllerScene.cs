/*
 * Builds the surroundings that the shell tests share and puts them into the static Platform and
 * Scene properties, where the shell code looks for them. A test creates one in a using statement,
 * acts on Manager or on components of its own, moves time on with Frame, and reads the results
 * from the headless services. Because these properties are static, two scenes must not be in use
 * at once.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

/// <summary>
/// A current scene on a headless device with a temp data folder, in-memory Android plug-ins and a
/// controller that never wakes (its object is inactive), so its start-up sends nothing. Collects the log.
/// </summary>
internal sealed class ControllerScene : IDisposable
{
    private readonly List<(string Message, LogLevel Level)> _log = new();

    public ControllerScene()
    {
        DataFolder = Directory.CreateTempSubdirectory("oradel-services-").FullName;
        Device = new HeadlessDevice
        {
            ScreenWidth = 720, ScreenHeight = 1280,
            PersistentDataPath = Path.Combine(DataFolder, "data"),
            StreamingAssetsPath = Path.Combine(DataFolder, "assets"),
        };
        // Only the data folder is created; the assets folder is just a path until a test makes it.
        Directory.CreateDirectory(Device.PersistentDataPath);
        Platform.Device = Device;
        // The plug-ins are property initializers, so they exist before this body runs and can be
        // handed to the bridge.
        Bridge = new ManagedAndroidBridge(new AndroidActivity(), Permissions, Calendar, Toasts);
        Platform.Android = Bridge;
        Platform.ShareSheet = ShareSheet;
        Platform.StatusBar = StatusBar;
        Scene.Current = Scene;
        // A static switch, set here so that a value left by an earlier test does not carry over.
        OradelManager.isloadLocalJS = false;
        var holder = new SceneObject("Asleep", Scene);
        // Must come before AddComponent: on an active object the controller would wake as it is
        // added.
        holder.SetActive(false);
        Manager = holder.AddComponent<OradelManager>();
        // Subscribed last, so Log holds nothing from the set-up above.
        Debug.Logged += OnLog;
    }

    public string DataFolder { get; }
    public HeadlessDevice Device { get; }
    public Scene Scene { get; } = new();
    public OradelManager Manager { get; }
    public ManagedAndroidBridge Bridge { get; }
    public HeadlessPermissionPlugin Permissions { get; } = new();
    public HeadlessCalendarPlugin Calendar { get; } = new();
    public HeadlessToast Toasts { get; } = new();
    public HeadlessShareSheet ShareSheet { get; } = new();
    public HeadlessStatusBar StatusBar { get; } = new();

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes messages logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Log => _log.Select(l => l.Message);
    public IEnumerable<string> Errors => _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>
    /// Without arguments, one frame of 0.02 s with no input.
    /// </summary>
    public void Frame(InputSample? input = null, float seconds = 0.02f) => FrameLoop.RunFrame(Scene, seconds, input ?? InputSample.None);

    public void MouseAt(Vector2 position) => Frame(new InputSample { MousePosition = position });

    /// <summary>A root canvas with a ray caster, canvas units equal to pixels.</summary>
    public GraphicRaycaster Canvas(string name, int sortingOrder = 0)
    {
        var obj = new SceneObject(name, Scene);
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return obj.AddComponent<GraphicRaycaster>();
    }

    /// <summary>An image placed by its bottom-left corner and size in pixels.</summary>
    public static Image ImageAt(Component canvas, float x, float y, float width, float height)
    {
        var obj = new SceneObject("Image", canvas.Scene);
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the position is the offset from the parent's bottom-left
        // corner to the image's own. For example, x 10 and width 100 cover 10 to 110.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return obj.AddComponent<Image>();
    }

    private void OnLog(string message, LogLevel level) => _log.Add((message, level));

    public void Dispose()
    {
        // The event is static and would otherwise keep this scene alive and go on adding later
        // tests' messages to it.
        Debug.Logged -= OnLog;
        // The folder holds at least the data subfolder, so a delete that is not recursive would
        // throw.
        Directory.Delete(DataFolder, recursive: true);
    }
}
