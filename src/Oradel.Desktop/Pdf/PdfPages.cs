using System.Runtime.Intrinsics;
using PDFtoImage;
using PDFtoImage.Exceptions;
using SkiaSharp;

// PDFtoImage names the systems its natives ship for; the program runs on one of them.
#pragma warning disable CA1416

namespace Oradel.Desktop.Pdf;

/// <summary>One page drawn at a width, its RGBA rows from the top held by PDFium's bitmap until disposed.</summary>
public sealed class RenderedPage(int index, SKBitmap bitmap) : IDisposable
{
    public int Index => index;
    public int Width => bitmap.Width;
    public int Height => bitmap.Height;
    public ReadOnlySpan<byte> Rgba => bitmap.GetPixelSpan();

    public void Dispose() => bitmap.Dispose();
}

/// <summary>
/// A PDF document held in memory, read by PDFium through PDFtoImage: its page sizes at once, its pages one
/// at a time when asked. PDFium is not thread-safe, so one thread at a time uses a document.
/// </summary>
public sealed class PdfPages
{
    private readonly byte[] _bytes;

    private PdfPages(byte[] bytes, IReadOnlyList<SizeF> sizes) => (_bytes, PageSizes) = (bytes, sizes);

    /// <summary>Page sizes in points, in page order.</summary>
    public IReadOnlyList<SizeF> PageSizes { get; }

    public long ByteCount => _bytes.LongLength;

    /// <exception cref="PdfProblem">Not a PDF, damaged, protected by a password, or without pages.</exception>
    public static PdfPages Open(byte[] bytes)
    {
        if (!LooksLikePdf(bytes)) throw new PdfProblem(PdfProblem.NotPdf);
        var sizes = Guard(() => Conversion.GetPageSizes(bytes).Select(s => new SizeF(s.Width, s.Height)).ToList());
        if (sizes.Count == 0) throw new PdfProblem(PdfProblem.NoPages);
        if (sizes.Any(s => !(s.Width > 0) || !(s.Height > 0))) throw new PdfProblem(PdfProblem.Damaged);
        return new PdfPages(bytes, sizes);
    }

    /// <summary>The page at <paramref name="width"/> pixels, its height from its aspect ratio.</summary>
    public RenderedPage Render(int index, int width) => RenderPage(_bytes, index, width);

    /// <summary>
    /// The first page of a document not opened yet. Each read through PDFtoImage parses the whole document
    /// again, so drawing it before the pages are counted shows it after one parse instead of two.
    /// </summary>
    /// <exception cref="PdfProblem">Not a PDF, damaged or protected by a password.</exception>
    public static RenderedPage RenderFirst(byte[] bytes, int width)
    {
        if (!LooksLikePdf(bytes)) throw new PdfProblem(PdfProblem.NotPdf);
        return RenderPage(bytes, 0, width);
    }

    private static RenderedPage RenderPage(byte[] bytes, int index, int width)
    {
        var bitmap = Guard(() => Conversion.ToImage(bytes, index, options: new RenderOptions(Width: width, WithAspectRatio: true, BackgroundColor: SKColors.White)));
        try
        {
            ToRgba(bitmap);
            return new RenderedPage(index, bitmap);
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
    }

    /// <summary>A PDF starts with its header, which readers look for in the first kilobyte.</summary>
    private static bool LooksLikePdf(byte[] bytes) =>
        bytes.AsSpan(0, Math.Min(bytes.Length, 1024)).IndexOf("%PDF-"u8) >= 0;

    private static T Guard<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is PdfPasswordProtectedException or PdfUnsupportedSecuritySchemeException)
        {
            throw new PdfProblem(PdfProblem.PasswordProtected);
        }
        catch (PdfException)
        {
            throw new PdfProblem(PdfProblem.Damaged);
        }
    }

    /// <summary>The bitmap's pixels turned to RGBA where they lie; PDFium draws opaque pages, so premultiplied or not is the same.</summary>
    private static unsafe void ToRgba(SKBitmap bitmap)
    {
        if (bitmap.ColorType == SKColorType.Rgba8888) return;
        if (bitmap.ColorType != SKColorType.Bgra8888) throw new PdfProblem(PdfProblem.Damaged);
        SwapRedAndBlue(new Span<byte>((void*)bitmap.GetPixels(), bitmap.ByteCount));
    }

    private static readonly Vector128<byte> BgraToRgba = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);

    /// <summary>BGRA to RGBA in place, sixteen bytes at a time: a page of a large window is megabytes.</summary>
    internal static void SwapRedAndBlue(Span<byte> pixels)
    {
        var i = 0;
        for (; i + 16 <= pixels.Length; i += 16)
            Vector128.Shuffle(Vector128.Create((ReadOnlySpan<byte>)pixels.Slice(i, 16)), BgraToRgba).CopyTo(pixels.Slice(i, 16));
        for (; i + 4 <= pixels.Length; i += 4)
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
    }
}

public readonly record struct SizeF(float Width, float Height);
