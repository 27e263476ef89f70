using StbImageSharp;

namespace Oradel.Desktop.WebView;

/// <summary>A decoded picture of the page, RGBA rows top to bottom; a higher sequence is newer.</summary>
public sealed record WebViewFrame(long Sequence, int Width, int Height, byte[] Rgba)
{
    internal static WebViewFrame FromJpeg(long sequence, byte[] jpeg)
    {
        var image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
        return new WebViewFrame(sequence, image.Width, image.Height, image.Data);
    }
}
