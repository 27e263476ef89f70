using Oradel.Desktop;
using Oradel.Desktop.Pdf;
using Oradel.Desktop.WebView;
using Oradel.Engine;
using Oradel.Shell;
using Raylib_cs;

// Command line and settings.
var (options, error) = DesktopOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"Oradel.Desktop: {error}\n{DesktopOptions.Usage}");
    return 2;
}
DesktopSettings settings;
try
{
    settings = DesktopSettings.Load(args);
}
catch (SettingsError e)
{
    Console.Error.WriteLine($"Oradel.Desktop: {e.Message}");
    return 2;
}
Debug.DebugLines = settings.DebugLog;
WorkerFailures.Install();
AssetBundle.MemoryBudgetBytes = settings.BundleMemoryBytes;
if (DisplayGuard.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}

// Ctrl+C and SIGTERM end the loop; what follows it closes everything in order.
using var stop = new StopSignals();

// Chromium starts first, beside the window, the back end and the panels: it is what the first page waits for.
// It trusts the embedded back end's https certificate alone, so that certificate is made before it.
var certificate = options.Demo || settings.Hosts is not null ? null : Oradel.DevServer.Hosting.LoopbackCertificate.Create();
var dataFolder = settings.DataFolder ?? DesktopDevice.DefaultPersistentDataPath();
// The page's storage lasts in the data folder; with no hosts configured every page is the embedded back end's.
var webViews = new ChromiumWebViewFactory(
    new ChromiumWebViewOptions { ExecutablePath = settings.ChromiumPath, MessageScheme = settings.MessageScheme, FileHost = () => ConfigerInfo.ModelURl,
        TrustedCertificatePin = () => certificate?.Pin, DataFolder = dataFolder, LoopbackOnly = settings.Hosts is null, DownloadLimit = settings.DownloadLimit,
        // The page's geolocation asks the app: its location permission as the user answered it, and its location service.
        Position = () => PagePosition.Now(Platform.Location, new PermissionStore(dataFolder).IsGranted) },
    work => Scene.Current.Posted.Post(work),
    MessageUrl.Parse);
if (!options.Demo) webViews.OpenAhead();
// So does the back end the shell's first requests go to.
var backEnd = options.Demo ? null : Task.Run(() => BackEndChoice.ChooseAsync(settings, dataFolder, certificate));

// Platform services; the loop keeps the frame rate itself.
AppWindow.Open("Oradel", targetFps: 0);
Debug.LogDebug("window open");
Platform.Device = new DesktopDevice(dataFolder, settings.TabletPreset ? DesktopDevice.TabletDotsPerInch : DesktopDevice.DotsPerInch);
var router = new InputRouter();
var input = new DesktopInput(router);
input.StopPressed += stop.Request;
var renderer = new Renderer();
OverlayUi.TextWidth = renderer.TextWidth;
var lastFrame = options.ScreenshotPath is null ? null : new LastFrame();
var screenshotKey = new ScreenshotKey();

// Web view: Chromium pages for the panels, drawn after their canvas, with mouse, keys and the back key;
// the page's dialogs are drawn in the window, over it.
Platform.WebViews = webViews;
var webLayer = new WebViewLayer();
renderer.CanvasDrawn += webLayer.Draw;
webViews.DialogOpened += dialog => JavaScriptDialogView.In(Scene.Current).Show(dialog);
webViews.DialogClosed += view => JavaScriptDialogView.In(Scene.Current).Forget(view);
// A new window of another site, or a tel: link, goes where the phone would send it: the browser, the dialler.
webViews.SystemUrlRequested += url => Platform.Device.OpenURL(url);
// A file input opens the window's document picker.
webViews.FileChooserOpened += request => Oradel.Desktop.FileChooser.FileChooserView.In(Scene.Current).Show(request);
// Downloads say where they landed, or why not, as a phone's toast.
webViews.Notice += text => Scene.Current.FindComponents<ToastView>().FirstOrDefault()?.Show(text, 3.5f);
// Chromium runs as child processes: they end with this one, however it ends.
AppDomain.CurrentDomain.ProcessExit += (_, _) => webViews.Dispose();

// PDF views: pages drawn after their panel's canvas, scrolled and zoomed by mouse and wheel, left by the back key.
Platform.PdfViewers = new DesktopPdfViewerFactory(settings.PdfDownloadLimitBytes, settings.PdfBudget);
var pdfLayer = new PdfViewerLayer();
renderer.CanvasDrawn += pdfLayer.Draw;
input.Sampled += _ => pdfLayer.Step(Raylib.GetFrameTime());

// Input has one way in: the window's overlays (found in the scene), the PDF views, the pages, then the scene,
// whose back key reaches the open panel (or the demo scene) only when nothing above took it.
router.Add(pdfLayer);
router.Add(webLayer);

// Location: state and position from the settings.
Platform.Location = new DesktopLocation(settings.Location);

// First scene: the shell's, or with --demo the scene that exercises the desktop layer.
// The shell's start shows the launch screen until its first page is drawn, below any other panel and the prompts.
var launch = options.Demo || settings.Build.isOpenModelViewPanel ? null : new LaunchScreen();
Oradel.DevServer.DevBackEnd? embeddedBackEnd = null;
if (options.Demo) router.Add(new SceneTarget(DemoScene.Build().OnBackKey));
else
{
    router.Add(new SceneTarget(() => UIManager.Instance.OpenPanels.FirstOrDefault()?.OnBackKey() == true));
    ShellStart.Prepare();
    while (!backEnd!.Wait(WindowLoop.Tick) && !stop.Requested && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        launch?.Draw();
        Raylib.EndDrawing();
    }
    // Built on the main thread: the scene is built on the thread that draws it.
    embeddedBackEnd = ShellStart.Open(settings, await backEnd);
    if (launch is not null) LaunchCover.Install(Scene.Current, launch, renderer, () => webLayer.PageShown);
}

// The loop, on real frame time. It draws every tick while something outside the scene moves: the demo
// scene's animation, the launch screen's spinner; a PDF view draws when its look changes.
void Draw()
{
    renderer.Render();
    screenshotKey.SaveIfPressed();
}
new WindowLoop(input, Draw, lastFrame) { KeepDrawing = () => options.Demo || (launch is not null && !webLayer.PageShown) || pdfLayer.LookChanged(),
    Awaiting = () => pdfLayer.Awaiting }
    .Run(options.Frames, () => stop.Requested);

var exitCode = 0;
if (options.ScreenshotPath is { } path && lastFrame?.SaveAsPng(path) != true)
{
    Console.Error.WriteLine($"Oradel.Desktop: the screenshot could not be written to {path}");
    exitCode = 1;
}
lastFrame?.Dispose();
pdfLayer.Dispose();
renderer.Dispose();
launch?.Dispose();
webViews.Dispose();
ScreenAwake.Hold(false);
AppWindow.Close();
if (!options.Demo && Platform.Push is IAsyncDisposable push) await push.DisposeAsync();
if (embeddedBackEnd is not null) await embeddedBackEnd.DisposeAsync();
return exitCode;
