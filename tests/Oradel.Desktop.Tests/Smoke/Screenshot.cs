using StbImageSharp;

namespace Oradel.Desktop.Tests.Smoke;

/// <summary>A PNG written by the program, read back as RGB pixels, rows from the top.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    public Screenshot(string path) => (Path, _image) = (path, ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    /// <summary>The PNG file it was read from.</summary>
    public string Path { get; }

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>
    /// Rows are stored one after another, three bytes a pixel: at width 450, pixel (2, 1) starts at
    /// byte (450 + 2) * 3 = 1356.
    /// </summary>
    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>
    /// Right and bottom are exclusive.
    /// </summary>
    public IEnumerable<(int R, int G, int B)> Region(int left, int top, int right, int bottom)
    {
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                yield return At(x, y);
    }

    /// <summary>Whether two pictures of one size show the same pixels from row <paramref name="top"/> down.</summary>
    public bool SameBelow(Screenshot other, int top)
    {
        var start = top * Width * 3;
        return Width == other.Width && Height == other.Height && _image.Data.AsSpan(start).SequenceEqual(other._image.Data.AsSpan(start));
    }

    public static (int R, int G, int B) Bytes(Oradel.Engine.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>
    /// Sum of the three channel differences, from 0 to 765.
    /// </summary>
    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
