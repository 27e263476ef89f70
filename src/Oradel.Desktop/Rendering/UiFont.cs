using Oradel.Engine;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>DejaVu Sans with the Latin-1 letters, rasterised once at a size that scales well both ways.</summary>
public sealed class UiFont : IDisposable
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int RasterSize = 48;

    private readonly bool _loaded;

    public UiFont(string path = DejaVuSans)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"UI font {path} is missing; text falls back to raylib's ASCII font (apt-get install fonts-dejavu-core)");
            Font = Raylib.GetFontDefault();
            return;
        }
        int[] latin1 = [.. Enumerable.Range(0x20, 0x7F - 0x20), .. Enumerable.Range(0xA0, 0x100 - 0xA0)];
        Font = Raylib.LoadFontEx(path, RasterSize, latin1, latin1.Length);
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        _loaded = true;
    }

    public Font Font { get; }

    public float Width(string text, float size) => Raylib.MeasureTextEx(Font, text, size, 0).X;

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(Font);
    }
}
