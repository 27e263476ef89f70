namespace Oradel.PdfWorker;

/// <summary>
/// What the program and its PDF worker say over the worker's standard input and output, little-endian:
/// the program sends the document (its length as a long, then its bytes); the worker answers with an
/// <see cref="OpenAnswer"/> and, when opened, the page count and each page's width and height in points.
/// Then each request (page, width, height as ints) is answered with <see cref="Drawn"/> and the page's
/// RGBA rows from the top, or <see cref="NotDrawn"/>.
/// </summary>
public static class WorkerProtocol
{
    public enum OpenAnswer : byte { Opened, Damaged, PasswordProtected, NoPages }

    public const byte Drawn = 0;
    public const byte NotDrawn = 1;

    /// <summary>The largest side of a page's picture the worker draws.</summary>
    public const int MostSide = 16384;

    /// <summary>The most pixels of one page's picture the worker draws.</summary>
    public const long MostPixels = 64L * 1024 * 1024;
}
