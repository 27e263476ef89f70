using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>F12 writes the frame just drawn as "screenshot-N.png" in the working folder, numbered from 1 in each run.</summary>
public sealed class ScreenshotKey
{
    private int _taken;

    /// <summary>Call after the frame is drawn and before it is shown.</summary>
    public void SaveIfPressed()
    {
        if (!KeyPresses.Contains(KeyboardKey.F12)) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var path = Path.GetFullPath($"screenshot-{++_taken}.png");
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Console.WriteLine(saved ? "screenshot: " + path : "screenshot not written: " + path);
    }
}
