using System.Runtime.InteropServices;
using Raylib_cs;

namespace Oradel.Desktop.WebView;

/// <summary>A decoded picture of the page, RGBA rows top to bottom; a higher sequence is newer.</summary>
public sealed record WebViewFrame(long Sequence, int Width, int Height, byte[] Rgba)
{
    /// <summary>Decoded by raylib's own image loader, native code that needs no window.</summary>
    internal static unsafe WebViewFrame FromJpeg(long sequence, byte[] jpeg)
    {
        var image = Raylib.LoadImageFromMemory(".jpg", jpeg);
        if (image.Data == null) throw new InvalidDataException($"a page picture of {jpeg.Length} bytes is not a readable JPEG");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = GC.AllocateUninitializedArray<byte>(image.Width * image.Height * 4);
            Marshal.Copy((nint)image.Data, rgba, 0, rgba.Length);
            return new WebViewFrame(sequence, image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
