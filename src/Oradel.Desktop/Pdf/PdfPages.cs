using PDFtoImage;
using PDFtoImage.Exceptions;
using SkiaSharp;

// PDFtoImage names the systems its natives ship for; the program runs on one of them.
#pragma warning disable CA1416

namespace Oradel.Desktop.Pdf;

/// <summary>One page drawn at a width, as RGBA rows from the top.</summary>
public sealed record RenderedPage(int Index, int Width, int Height, byte[] Rgba);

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
    public RenderedPage Render(int index, int width)
    {
        using var bitmap = Guard(() => Conversion.ToImage(_bytes, index, options: new RenderOptions(Width: width, WithAspectRatio: true, BackgroundColor: SKColors.White)));
        return new RenderedPage(index, bitmap.Width, bitmap.Height, Rgba(bitmap));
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

    /// <summary>The bitmap's pixels as RGBA; PDFium draws opaque pages, so premultiplied or not is the same.</summary>
    private static byte[] Rgba(SKBitmap bitmap)
    {
        var pixels = bitmap.GetPixelSpan().ToArray();
        if (bitmap.ColorType == SKColorType.Rgba8888) return pixels;
        if (bitmap.ColorType != SKColorType.Bgra8888) throw new PdfProblem(PdfProblem.Damaged);
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
        return pixels;
    }
}

public readonly record struct SizeF(float Width, float Height);
