using Oradel.Engine;

namespace Oradel.Desktop.FileChooser;

/// <summary>
/// Small pictures of image files for the chooser's rows, decoded and shrunk away from the main thread and kept
/// while the chooser lives; a file that is no readable image, or too large to read, gets none.
/// </summary>
public sealed class Thumbnails(Action<Action> postToMainThread)
{
    public const int Side = 96;
    private const long MostBytes = 32L * 1024 * 1024;
    // A camera's photo is well below this; a forged picture of the largest sides would take gigabytes to decode.
    private const long MostPixels = 64L * 1024 * 1024;
    private readonly Dictionary<string, Texture2D?> _made = new();

    /// <summary>The thumbnail if made; otherwise it is made and <paramref name="ready"/> runs on the main thread with it.</summary>
    public Texture2D? For(string path, Action<Texture2D> ready)
    {
        if (_made.TryGetValue(path, out var known)) return known;
        _made[path] = null;
        Task.Run(() => Make(path)).ContinueWith(t =>
        {
            if (t.Result is not { } thumbnail) return;
            postToMainThread(() =>
            {
                _made[path] = thumbnail;
                ready(thumbnail);
            });
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
        return null;
    }

    private static Texture2D? Make(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MostBytes) return null;
            var bytes = File.ReadAllBytes(path);
            if (!SmallEnough(bytes)) return null;
            var image = new Texture2D(1, 1);
            return image.LoadImage(bytes) ? Shrunk(image) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool SmallEnough(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            // WebP, which this reader does not know, is bounded by the texture's own side limit.
            return info is not { } size || (long)size.Width * size.Height <= MostPixels;
        }
        catch (Exception) { return false; }
    }

    /// <summary>The middle square of the image, averaged down to <see cref="Side"/> pixels a side.</summary>
    internal static Texture2D Shrunk(Texture2D image)
    {
        var square = Math.Min(image.Width, image.Height);
        var (left, top) = ((image.Width - square) / 2, (image.Height - square) / 2);
        var side = Math.Min(Side, square);
        var pixels = image.Pixels;
        var result = new byte[side * side * 4];
        Span<int> sum = stackalloc int[4];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                int x0 = left + x * square / side, x1 = Math.Max(x0 + 1, left + (x + 1) * square / side);
                int y0 = top + y * square / side, y1 = Math.Max(y0 + 1, top + (y + 1) * square / side);
                sum.Clear();
                for (var sy = y0; sy < y1; sy++)
                    for (var sx = x0; sx < x1; sx++)
                        for (var c = 0; c < 4; c++) sum[c] += pixels[(sy * image.Width + sx) * 4 + c];
                var count = (x1 - x0) * (y1 - y0);
                for (var c = 0; c < 4; c++) result[(y * side + x) * 4 + c] = (byte)(sum[c] / count);
            }
        var thumbnail = new Texture2D(side, side);
        thumbnail.SetPixels(result);
        return thumbnail;
    }
}
