using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>Holds the picture of the latest frame drawn, so it can be written out when the run ends however it ends.</summary>
public sealed class LastFrame : IDisposable
{
    private Image? _image;

    /// <summary>Call after the frame is drawn and before it is shown.</summary>
    public void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        if (_image is { } previous) Raylib.UnloadImage(previous);
        _image = Raylib.LoadImageFromScreen();
    }

    public bool SaveAsPng(string path) => _image is { } image && Raylib.ExportImage(image, path);

    public void Dispose()
    {
        if (_image is { } image) Raylib.UnloadImage(image);
        _image = null;
    }
}
