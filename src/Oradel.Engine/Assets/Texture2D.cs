using StbImageSharp;
using StbImageWriteSharp;

namespace Oradel.Engine;

/// <summary>
/// A CPU-side image: 8-bit RGBA pixels, rows from the top. <see cref="Version"/> grows with every change,
/// so a renderer knows when to upload again.
/// </summary>
public sealed class Texture2D
{
    /// <summary>The largest side accepted from encoded bytes, so a forged header cannot claim gigabytes.</summary>
    public const int MaxSize = 16384;

    private byte[] _pixels;

    /// <summary>A texture of the given size, transparent black.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSize);
        (Width, Height, _pixels) = (width, height, new byte[width * height * 4]);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Version { get; private set; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha of each pixel, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Replaces all pixels; the data must hold exactly width × height × 4 bytes.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} bytes for {Width}×{Height} RGBA, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        Version++;
    }

    /// <summary>
    /// Decodes PNG, JPEG or WebP bytes into this texture, which takes the image's size.
    /// False, leaving the texture as it was, when the bytes are no decodable image of those kinds.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (Webp.IsWebp(data)) return LoadWebp(data);
        if (!IsPngOrJpeg(data)) return false;
        ImageResult image;
        try
        {
            if (!HasAcceptedSize(data)) return false;
            using var stream = new ImageBytesStream(data);
            image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        // Outside bytes: the decoder reports broken data with assorted exception types.
        catch (Exception) { return false; }
        (Width, Height, _pixels) = (image.Width, image.Height, image.Data);
        Version++;
        return true;
    }

    private bool LoadWebp(byte[] data)
    {
        if (Webp.Size(data) is not (int width, int height) || width is <= 0 or > MaxSize || height is <= 0 or > MaxSize) return false;
        var pixels = new byte[width * height * 4];
        if (!Webp.DecodeInto(data, pixels, width)) return false;
        (Width, Height, _pixels) = (width, height, pixels);
        Version++;
        return true;
    }

    /// <summary>The size an image's header gives, for PNG, JPEG or WebP bytes within <see cref="MaxSize"/>; null for others.</summary>
    internal static (int Width, int Height)? EncodedSize(byte[] data)
    {
        if (Webp.IsWebp(data)) return Webp.Size(data) is (> 0 and <= MaxSize, > 0 and <= MaxSize) size ? size : null;
        if (!IsPngOrJpeg(data)) return null;
        try
        {
            using var stream = new ImageBytesStream(data);
            return ImageInfo.FromStream(stream) is { Width: > 0 and <= MaxSize, Height: > 0 and <= MaxSize } info ? (info.Width, info.Height) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The most memory decoding the bytes takes, known before decoding: the pixels, and beside them the
    /// decoder's own copy (inflated PNG rows, WebP's lossless colours: as much again; a progressive JPEG's
    /// coefficients, two bytes a channel: half as much more). Null when they hold no image <see cref="LoadImage"/> takes.
    /// </summary>
    internal static long? DecodeCost(byte[] data)
    {
        if (EncodedSize(data) is not var (width, height)) return null;
        var pixels = 4L * width * height;
        var isJpeg = data[0] == 0xFF;
        return isJpeg ? pixels * 5 / 2 : pixels * 2;
    }

    public byte[] EncodeToPng()
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static bool IsPngOrJpeg(byte[] data) =>
        data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
        || data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static bool HasAcceptedSize(byte[] data)
    {
        using var stream = new ImageBytesStream(data);
        var info = ImageInfo.FromStream(stream);
        return info is { Width: > 0 and <= MaxSize, Height: > 0 and <= MaxSize };
    }
}
