using System.Runtime.InteropServices;

namespace Oradel.Engine;

/// <summary>WebP images through Debian's libwebp, loaded on the first WebP image.</summary>
internal static class Webp
{
    private const string Library = "libwebp.so.7";

    public static bool IsWebp(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WEBP"u8);

    /// <summary>The image's size, or null when the bytes are no WebP the library reads.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> data)
    {
        if (!IsWebp(data)) return null;
        try
        {
            return WebPGetInfo(in MemoryMarshal.GetReference(data), (nuint)data.Length, out var width, out var height) != 0 ? (width, height) : null;
        }
        catch (DllNotFoundException)
        {
            throw new InvalidDataException($"WebP images need {Library} (Debian package libwebp7), which is not installed");
        }
    }

    /// <summary>Decodes into an RGBA buffer of width × height × 4 bytes, rows from the top; false when the bytes do not decode.</summary>
    public static bool DecodeInto(ReadOnlySpan<byte> data, Span<byte> rgba, int width) =>
        WebPDecodeRGBAInto(in MemoryMarshal.GetReference(data), (nuint)data.Length, ref MemoryMarshal.GetReference(rgba), (nuint)rgba.Length, width * 4) != 0;

    [DllImport(Library)] private static extern int WebPGetInfo(in byte data, nuint size, out int width, out int height);
    [DllImport(Library)] private static extern nint WebPDecodeRGBAInto(in byte data, nuint size, ref byte output, nuint outputSize, int stride);
}
