using System.Numerics;
using Oradel.Desktop.Pdf;
using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>
/// The shell's panels from their templates on a phone-sized headless screen, with the desktop's PDF views
/// and the layer that drives them, against the dev back end on loopback. The controller never wakes;
/// it only carries the PDF address as the bridge leaves it.
/// </summary>
internal sealed class PdfPanelScene : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly IDevice _device = Platform.Device;
    private readonly PdfViewerLayer _layer = new();
    private readonly InputRouter _router = new();

    private PdfPanelScene(DevBackEnd backEnd)
    {
        BackEnd = backEnd;
        Platform.Device = new HeadlessDevice { ScreenWidth = 450, ScreenHeight = 800 };
        Platform.PdfViewers = new DesktopPdfViewerFactory(100 * 1024 * 1024, PdfBudget.Default);
        Scene = new Scene();
        Scene.Current = Scene;
        var canvas = new SceneObject("Canvas", Scene);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem", Scene).AddComponent<EventSystem>();
        var asleep = new SceneObject("Asleep", Scene);
        asleep.SetActive(false);
        Controller = asleep.AddComponent<OradelManager>();
        OradelManager.Init = Controller;
        _router.Add(_layer);
        _router.Add(new SceneTarget(() => UIManager.Instance.OpenPanels.FirstOrDefault()?.OnBackKey() == true));
        Frame();
    }

    public DevBackEnd BackEnd { get; }
    public Scene Scene { get; }
    public OradelManager Controller { get; }
    public PdfViewerLayer Layer => _layer;

    public static async Task<PdfPanelScene> StartAsync() => new(await DevBackEnd.StartAsync(new DevBackEndOptions()));

    public UIShowPDFPanel Panel => (UIShowPDFPanel)UIManager.Instance.GetPanel(UIPanelType.UIShowPDFPanel)!;

    public DesktopPdfViewer Viewer => (DesktopPdfViewer)Panel.GetComponentInChildren<PDFViewer>(includeInactive: true)!.View!;

    public IReadOnlyList<UIPanelType> OpenPanels => UIManager.Instance.OpenPanels.Select(p => Enum.Parse<UIPanelType>(p.GetType().Name)).ToList();

    /// <summary>What the bridge's "openPdf" does with the page's address.</summary>
    public void OpenPdf(string url)
    {
        Controller.pdfURl = url;
        UIManager.Instance.PushPanel(UIPanelType.UIShowPDFPanel, false);
        Frame();
    }

    /// <summary>One frame as the window runs it, the mouse given as the engine reads it.</summary>
    public void Frame(InputSample? input = null)
    {
        var sample = input ?? InputSample.None;
        var pointer = new Vector2(sample.MousePosition.X, 800 - 1 - sample.MousePosition.Y);
        Mouse(new MouseKeyboard(450, 800, pointer, sample.MouseButtons.Length > 0 && sample.MouseButtons[0]));
    }

    /// <summary>
    /// One frame of the window's mouse, pointer in window pixels from the top left: the layer moves the views,
    /// the router hands the mouse to its target, then the scene's frame.
    /// </summary>
    public void Mouse(MouseKeyboard state, bool back = false)
    {
        _layer.Step(1 / 60f);
        FrameLoop.RunFrame(Scene, 1 / 60f, _router.Route(state, TypedKeys.None, back, new HashSet<KeyCode>()));
    }

    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up after {Limit.TotalSeconds} s waiting for {what}");
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Presses and releases the mouse over the middle of the panel's back button, one frame each.</summary>
    public void ClickBack()
    {
        var button = Panel.Transform.SelfAndDescendants().First(t => t.Name == "backBtn").SceneObject.GetComponent<Image>()!;
        var point = button.ScreenRect.Center;
        Frame(new InputSample { MousePosition = point, MouseButtons = [true, false, false] });
        Frame(new InputSample { MousePosition = point });
    }

    public void PressBackKey()
    {
        Mouse(new MouseKeyboard(450, 800, Vector2.Zero), back: true);
        Frame();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var viewer in Scene.FindComponents<PDFViewer>(includeInactive: true)) (viewer.View as IDisposable)?.Dispose();
        _layer.Dispose();
        OradelManager.Init = null;
        Platform.PdfViewers = null;
        Platform.Device = _device;
        await BackEnd.DisposeAsync();
    }
}
