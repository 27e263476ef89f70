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
        Frame();
    }

    public DevBackEnd BackEnd { get; }
    public Scene Scene { get; }
    public OradelManager Controller { get; }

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

    /// <summary>One frame as the window runs it: the layer takes the mouse and moves the views, then the scene's frame.</summary>
    public void Frame(InputSample? input = null)
    {
        var sample = input ?? InputSample.None;
        var pointer = new Vector2(sample.MousePosition.X, 800 - 1 - sample.MousePosition.Y);
        _layer.Forward(new MouseKeyboard(450, 800, pointer, sample.MouseButtons.Length > 0 && sample.MouseButtons[0]), 1 / 60f);
        FrameLoop.RunFrame(Scene, 1 / 60f, sample);
    }

    /// <summary>One frame of the window's mouse, pointer in window pixels from the top left.</summary>
    public void Mouse(MouseKeyboard state)
    {
        _layer.Forward(state, 1 / 60f);
        FrameLoop.RunFrame(Scene, 1 / 60f, TouchEmulation.Map(state));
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
        PdfViewerLayer.PressBack();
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
