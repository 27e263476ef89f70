/*
 * Binds the native PDFium calls with which Document opens a PDF held in memory, measures its pages
 * and draws them into a pixel buffer. Handles cross as plain nint, 0 meaning failure, so the
 * compiler cannot catch a page passed for a document. InitLibrary comes first; release runs
 * backwards: page, forms, document.
 */
using System.Runtime.InteropServices;

namespace Oradel.PdfWorker;

/// <summary>The few calls of PDFium's C interface the worker makes.</summary>
internal static partial class Pdfium
{
    private const string Library = "pdfium";

    public const int BitmapBgra = 4;
    public const int DrawAnnotations = 0x01;
    // With a BGRA bitmap this draws RGBA, the order the window's textures take.
    public const int ReverseByteOrder = 0x10;
    /// <summary>
    /// Document.Open answers PasswordProtected for this and ErrorSecurity, Damaged for other load
    /// failures.
    /// </summary>
    public const uint ErrorPassword = 4;
    public const uint ErrorSecurity = 5;

    /// <summary>
    /// Filled by native code, so field order and types must match PDFium's two floats.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SizeF
    {
        public float Width;
        public float Height;
    }

    [LibraryImport(Library, EntryPoint = "FPDF_InitLibrary")]
    public static partial void InitLibrary();

    /// <summary>
    /// PDFium does not copy the data: it must stay at its address until CloseDocument.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "FPDF_LoadMemDocument64")]
    public static unsafe partial nint LoadMemDocument(byte* data, nuint size, nint password);

    /// <summary>
    /// Meaningful only straight after a failed load.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "FPDF_GetLastError")]
    public static partial uint GetLastError();

    [LibraryImport(Library, EntryPoint = "FPDF_CloseDocument")]
    public static partial void CloseDocument(nint document);

    [LibraryImport(Library, EntryPoint = "FPDF_GetPageCount")]
    public static partial int GetPageCount(nint document);

    [LibraryImport(Library, EntryPoint = "FPDF_GetPageSizeByIndexF")]
    public static partial int GetPageSizeByIndex(nint document, int index, out SizeF size);

    [LibraryImport(Library, EntryPoint = "FPDF_LoadPage")]
    public static partial nint LoadPage(nint document, int index);

    [LibraryImport(Library, EntryPoint = "FPDF_ClosePage")]
    public static partial void ClosePage(nint page);

    /// <summary>
    /// Draws into the caller's memory at firstScan; stride is bytes per row, 4 × width here.
    /// DestroyBitmap leaves that memory to the caller.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "FPDFBitmap_CreateEx")]
    public static partial nint CreateBitmap(int width, int height, int format, nint firstScan, int stride);

    [LibraryImport(Library, EntryPoint = "FPDFBitmap_Destroy")]
    public static partial void DestroyBitmap(nint bitmap);

    [LibraryImport(Library, EntryPoint = "FPDF_RenderPageBitmap")]
    public static partial void RenderPage(nint bitmap, nint page, int x, int y, int width, int height, int rotate, int flags);

    /// <summary>
    /// formInfo must outlive the returned handle, so it is freed only after ExitForms.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "FPDFDOC_InitFormFillEnvironment")]
    public static partial nint InitForms(nint document, nint formInfo);

    [LibraryImport(Library, EntryPoint = "FPDFDOC_ExitFormFillEnvironment")]
    public static partial void ExitForms(nint forms);

    [LibraryImport(Library, EntryPoint = "FORM_OnAfterLoadPage")]
    public static partial void FormsAfterLoadPage(nint page, nint forms);

    [LibraryImport(Library, EntryPoint = "FORM_OnBeforeClosePage")]
    public static partial void FormsBeforeClosePage(nint page, nint forms);

    /// <summary>
    /// Paints over the bitmap, hence after RenderPage with the same placement. Forms come first
    /// here, but second in the two page hooks.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "FPDF_FFLDraw")]
    public static partial void DrawForms(nint forms, nint bitmap, nint page, int x, int y, int width, int height, int rotate, int flags);
}
