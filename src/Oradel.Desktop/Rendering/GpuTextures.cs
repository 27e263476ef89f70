using Raylib_cs;
using EngineTexture = Oradel.Engine.Texture2D;

namespace Oradel.Desktop;

/// <summary>
/// Engine textures on the GPU, uploaded when first drawn and again after each change of their version.
/// Filtered bilinearly without mipmaps: generating them cost a software GL 140 ms on first use.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    // Entries of a class: a dictionary of value tuples is code the precompiled framework lacks until first use.
    private readonly Dictionary<EngineTexture, Uploaded> _uploaded = new();

    public Texture2D Get(EngineTexture texture)
    {
        if (_uploaded.TryGetValue(texture, out var known))
        {
            if (known.Version == texture.Version) return known.Texture;
            if (known.Texture.Width == texture.Width && known.Texture.Height == texture.Height)
            {
                Update(known.Texture, texture);
                _uploaded[texture] = new Uploaded(texture.Version, known.Texture);
                return known.Texture;
            }
            Raylib.UnloadTexture(known.Texture);
        }
        var uploaded = Upload(texture);
        _uploaded[texture] = new Uploaded(texture.Version, uploaded);
        return uploaded;
    }

    public void Release(EngineTexture texture)
    {
        // A texture never uploaded is ignored.
        if (_uploaded.Remove(texture, out var known)) Raylib.UnloadTexture(known.Texture);
    }

    public void Dispose()
    {
        foreach (var known in _uploaded.Values) Raylib.UnloadTexture(known.Texture);
        _uploaded.Clear();
    }

    private sealed record Uploaded(int Version, Texture2D Texture);

    private static unsafe Texture2D Upload(EngineTexture source)
    {
        Texture2D texture;
        // Pinned only during the upload, which copies the pixels; raylib must not free this
        // managed array.
        fixed (byte* pixels = source.Pixels)
        {
            var image = new Image { Data = pixels, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static unsafe void Update(Texture2D texture, EngineTexture source)
    {
        // Reads as many bytes as the GPU texture's size implies, hence Get's size check.
        fixed (byte* pixels = source.Pixels) Raylib.UpdateTexture(texture, pixels);
    }
}
