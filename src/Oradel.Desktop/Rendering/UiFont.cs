using System.Collections.Concurrent;
using System.Text;
using Oradel.Engine;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// DejaVu Sans, with Droid Sans Fallback for Chinese, Japanese and Korean characters, rasterised at a size
/// that scales well both ways. It starts with the Latin-1 letters; a text with characters not yet loaded
/// rebuilds the atlas with them, so every character a text holds is drawn.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const int RasterSize = 48;
    private const int Padding = 4;

    // The files are read once for every font of the window: the CJK one is several megabytes.
    private static readonly ConcurrentDictionary<string, byte[]> Files = new();
    private readonly byte[]? _main;
    private readonly byte[]? _cjk;
    private readonly SortedSet<int> _codepoints = [.. Enumerable.Range(0x20, 0x7F - 0x20), .. Enumerable.Range(0xA0, 0x100 - 0xA0)];
    private bool _loaded;

    public UiFont(string path = DejaVuSans, string cjkPath = CjkFallback)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"UI font {path} is missing; text falls back to raylib's ASCII font (apt-get install fonts-dejavu-core)");
            Font = Raylib.GetFontDefault();
            return;
        }
        _main = Files.GetOrAdd(path, File.ReadAllBytes);
        if (File.Exists(cjkPath)) _cjk = Files.GetOrAdd(cjkPath, File.ReadAllBytes);
        else Debug.LogError($"CJK font {cjkPath} is missing; Chinese text shows as boxes (apt-get install fonts-droid-fallback)");
        Build();
    }

    public Font Font { get; private set; }

    /// <summary>Codepoints the atlas holds.</summary>
    public int GlyphCount => Font.GlyphCount;

    /// <summary>Loads the glyphs of every character of the text not loaded yet.</summary>
    public void Cover(string text)
    {
        if (_main is null) return;
        var added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && !Rune.IsControl(rune) && _codepoints.Add(rune.Value)) added = true;
        if (added) Build();
    }

    public float Width(string text, float size)
    {
        Cover(text);
        return Raylib.MeasureTextEx(Font, text, size, 0).X;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(Font);
        _loaded = false;
    }

    /// <summary>One atlas from both fonts: the glyph lists are joined, so one raylib font draws any text.</summary>
    private void Build()
    {
        int[] fromCjk = _cjk is null ? [] : [.. _codepoints.Where(CjkScript.Contains)];
        int[] fromMain = [.. _codepoints.Except(fromCjk)];
        var count = fromMain.Length + fromCjk.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var filled = Load(_main!, fromMain, glyphs);
        if (_cjk is not null) filled += Load(_cjk, fromCjk, glyphs + filled);

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, filled, RasterSize, Padding, 0);
        var font = new Font
        {
            BaseSize = RasterSize,
            GlyphCount = filled,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_loaded)
        {
            // Text already drawn this frame still samples the old atlas.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(Font);
        }
        Font = font;
        _loaded = true;
    }

    /// <summary>Rasterises the codepoints from one font file into <paramref name="into"/>; returns how many.</summary>
    private static int Load(byte[] file, int[] codepoints, GlyphInfo* into)
    {
        if (codepoints.Length == 0) return 0;
        GlyphInfo* loaded;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            loaded = Raylib.LoadFontData(data, file.Length, RasterSize, wanted, codepoints.Length, FontType.Default);
        if (loaded is null) return 0;
        Buffer.MemoryCopy(loaded, into, (long)codepoints.Length * sizeof(GlyphInfo), (long)codepoints.Length * sizeof(GlyphInfo));
        // The glyph images now belong to the joined list.
        Raylib.MemFree(loaded);
        return codepoints.Length;
    }
}
