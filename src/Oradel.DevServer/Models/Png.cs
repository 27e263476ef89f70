/*
 * Calls the painter once per pixel, row by row on the calling thread, fills an opaque RGBA buffer
 * and encodes it in memory.
 */
using StbImageWriteSharp;

namespace Oradel.DevServer.Models;

/// <summary>Pixels painted by a function of (x, y) from the top left, as PNG bytes.</summary>
public static class Png
{
    public static byte[] Paint(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                var at = (y * width + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (r, g, b, 255);
            }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// Clamping before the cast keeps overbright values from wrapping: 1.2 scales to 306 and
    /// becomes 255, not 50.
    /// </summary>
    public static byte Level(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);
}
