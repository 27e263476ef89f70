using System.Diagnostics;
using Oradel.Desktop;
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
if (DisplayGuard.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}

// Ctrl+C and SIGTERM end the loop; what follows it closes everything in order.
using var stop = new StopSignals();

// Platform services.
AppWindow.Open("Oradel", targetFps: 60);
var dataFolder = settings.DataFolder ?? DesktopDevice.DefaultPersistentDataPath();
Platform.Device = new DesktopDevice(dataFolder, settings.TabletPreset ? DesktopDevice.TabletDotsPerInch : DesktopDevice.DotsPerInch);
var input = new DesktopInput();
var renderer = new Renderer();
var lastFrame = options.ScreenshotPath is null ? null : new LastFrame();

// Web view: Chromium pages for the panels, drawn after their canvas, with mouse, keys and the back key.
var webViews = new ChromiumWebViewFactory(
    new ChromiumWebViewOptions { ExecutablePath = settings.ChromiumPath, MessageScheme = settings.MessageScheme, DeviceModel = Platform.Device.DeviceModel },
    work => Scene.Current.Posted.Post(work),
    MessageUrl.Parse);
Platform.WebViews = webViews;
var webLayer = new WebViewLayer();
renderer.CanvasDrawn += webLayer.Draw;
input.Sampled += webLayer.Forward;
// The back key closes what lies over the page first; the page's dialogs are drawn in the window.
input.BackPressed += () => BackKey.Press(Scene.Current, webLayer.PressBack);
webViews.DialogOpened += dialog => JavaScriptDialogView.In(Scene.Current).Show(dialog);
webViews.DialogClosed += view => JavaScriptDialogView.In(Scene.Current).Forget(view);
// Chromium runs as child processes: they end with this one, however it ends.
AppDomain.CurrentDomain.ProcessExit += (_, _) => webViews.Dispose();

// First scene: the shell's, or with --demo the scene that exercises the desktop layer.
Oradel.DevServer.DevBackEnd? embeddedBackEnd = null;
// The shell's start shows the launch screen until its first page is drawn.
var launch = options.Demo || settings.Build.isOpenModelViewPanel ? null : new LaunchScreen();
if (options.Demo) input.BackPressed += DemoScene.Build().OnBackKey;
else
{
    var starting = ShellStart.OpenAsync(settings, dataFolder);
    while (!starting.IsCompleted && !stop.Requested && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        launch?.Draw();
        Raylib.EndDrawing();
    }
    embeddedBackEnd = await starting;
}

// The loop, on real frame time.
var clock = Stopwatch.StartNew();
var previous = TimeSpan.Zero;
for (var frame = 1; !stop.Requested && !Raylib.WindowShouldClose() && (options.Frames is not { } last || frame <= last); frame++)
{
    var now = clock.Elapsed;
    var sample = input.Read();
    Raylib.BeginDrawing();
    FrameLoop.RunFrame(Scene.Current, (float)(now - previous).TotalSeconds, sample, renderer.Render);
    if (!webLayer.PageShown) launch?.Draw();
    lastFrame?.Capture();
    Raylib.EndDrawing();
    previous = now;
}

var exitCode = 0;
if (options.ScreenshotPath is { } path && lastFrame?.SaveAsPng(path) != true)
{
    Console.Error.WriteLine($"Oradel.Desktop: the screenshot could not be written to {path}");
    exitCode = 1;
}
lastFrame?.Dispose();
renderer.Dispose();
launch?.Dispose();
webViews.Dispose();
ScreenAwake.Hold(false);
AppWindow.Close();
if (embeddedBackEnd is not null) await embeddedBackEnd.DisposeAsync();
return exitCode;
