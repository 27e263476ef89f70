using System.Diagnostics;
using Oradel.Desktop;
using Oradel.Engine;
using Raylib_cs;

// Command line.
var (options, error) = DesktopOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"Oradel.Desktop: {error}\n{DesktopOptions.Usage}");
    return 2;
}
if (DisplayGuard.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}

// Platform services.
AppWindow.Open("Oradel", targetFps: 60);
Platform.Device = new DesktopDevice(DesktopDevice.DefaultPersistentDataPath());
var input = new DesktopInput();
var renderer = new Renderer();
var lastFrame = options.ScreenshotPath is null ? null : new LastFrame();

// First scene.
var demo = DemoScene.Build();
input.BackPressed += demo.OnBackKey;

// The loop, on real frame time.
var clock = Stopwatch.StartNew();
var previous = TimeSpan.Zero;
for (var frame = 1; !Raylib.WindowShouldClose() && (options.Frames is not { } last || frame <= last); frame++)
{
    var now = clock.Elapsed;
    var sample = input.Read();
    Raylib.BeginDrawing();
    FrameLoop.RunFrame(Scene.Current, (float)(now - previous).TotalSeconds, sample, renderer.Render);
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
AppWindow.Close();
return exitCode;
