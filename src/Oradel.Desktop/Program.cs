using Oradel.Desktop;
using Oradel.Desktop.WebView;
using Oradel.Engine;
using Oradel.Shell;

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
if (DisplayGuard.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}

// Chromium starts first, beside the window, the back end and the panels: it is what the first page waits for.
var webViews = new ChromiumWebViewFactory(
    new ChromiumWebViewOptions { ExecutablePath = settings.ChromiumPath, MessageScheme = settings.MessageScheme },
    work => Scene.Current.Posted.Post(work),
    MessageUrl.Parse);
if (!options.Demo) webViews.OpenAhead();
// So does the back end the shell's first requests go to.
var dataFolder = settings.DataFolder ?? DesktopDevice.DefaultPersistentDataPath();
var backEnd = options.Demo ? null : Task.Run(() => BackEndChoice.ChooseAsync(settings, dataFolder));

// Platform services; the loop keeps the frame rate itself.
AppWindow.Open("Oradel", targetFps: 0);
Debug.LogDebug("window open");
Platform.Device = new DesktopDevice(dataFolder, settings.TabletPreset ? DesktopDevice.TabletDotsPerInch : DesktopDevice.DotsPerInch);
var input = new DesktopInput();
var renderer = new Renderer();
var lastFrame = options.ScreenshotPath is null ? null : new LastFrame();

// Web view: Chromium pages for the panels, drawn after their canvas, with mouse, keys and the back key.
Platform.WebViews = webViews;
var webLayer = new WebViewLayer();
renderer.CanvasDrawn += webLayer.Draw;
input.Sampled += webLayer.Forward;
input.BackPressed += webLayer.PressBack;
// Chromium runs as child processes: they end with this one, however it ends.
AppDomain.CurrentDomain.ProcessExit += (_, _) => webViews.Dispose();

// First scene: the shell's, or with --demo the scene that exercises the desktop layer.
Oradel.DevServer.DevBackEnd? embeddedBackEnd = null;
if (options.Demo) input.BackPressed += DemoScene.Build().OnBackKey;
// Waited for on the main thread: the scene is built on the thread that draws it.
else embeddedBackEnd = ShellStart.Open(settings, backEnd!.GetAwaiter().GetResult());

// The loop, on real frame time; the demo scene animates every frame.
new WindowLoop(input, renderer.Render, lastFrame) { AlwaysDraw = options.Demo }.Run(options.Frames);

var exitCode = 0;
if (options.ScreenshotPath is { } path && lastFrame?.SaveAsPng(path) != true)
{
    Console.Error.WriteLine($"Oradel.Desktop: the screenshot could not be written to {path}");
    exitCode = 1;
}
lastFrame?.Dispose();
renderer.Dispose();
AppWindow.Close();
if (embeddedBackEnd is not null) await embeddedBackEnd.DisposeAsync();
return exitCode;
