using System.Runtime.InteropServices;
using static Oradel.PdfWorker.WorkerProtocol;

namespace Oradel.PdfWorker;

/// <summary>
/// One document open in PDFium, with its forms, for as long as the worker runs: a page is drawn without
/// reading the document again. Pages are drawn as other viewers draw them: annotations (highlights,
/// notes, underlines, strike-throughs) and form fields with their values.
/// </summary>
internal sealed unsafe class Document : IDisposable
{
    private const int Flags = Pdfium.DrawAnnotations | Pdfium.ReverseByteOrder;
    // Zeroed: version 1 without callbacks, all PDFium needs to draw forms. Larger than the structure of any version.
    private const int FormInfoBytes = 1024;

    // PDFium reads the document's bytes for as long as it is open, so they stay where they are.
    private readonly byte[] _bytes;
    private readonly nint _handle;
    private readonly nint _formInfo;
    private readonly nint _forms;

    private Document(byte[] bytes, nint handle, Pdfium.SizeF[] sizes)
    {
        (_bytes, _handle, PageSizes) = (bytes, handle, sizes);
        _formInfo = (nint)NativeMemory.AllocZeroed(FormInfoBytes);
        *(int*)_formInfo = 1;
        _forms = Pdfium.InitForms(handle, _formInfo);
    }

    public IReadOnlyList<Pdfium.SizeF> PageSizes { get; }

    /// <param name="bytes">A pinned array: PDFium keeps reading it.</param>
    public static OpenAnswer Open(byte[] bytes, out Document? document)
    {
        document = null;
        Pdfium.InitLibrary();
        nint handle;
        fixed (byte* data = bytes) handle = Pdfium.LoadMemDocument(data, (nuint)bytes.Length, 0);
        if (handle == 0)
            return Pdfium.GetLastError() is Pdfium.ErrorPassword or Pdfium.ErrorSecurity ? OpenAnswer.PasswordProtected : OpenAnswer.Damaged;
        var count = Pdfium.GetPageCount(handle);
        if (count <= 0)
        {
            Pdfium.CloseDocument(handle);
            return count == 0 ? OpenAnswer.NoPages : OpenAnswer.Damaged;
        }
        var sizes = new Pdfium.SizeF[count];
        for (var i = 0; i < count; i++)
            if (Pdfium.GetPageSizeByIndex(handle, i, out sizes[i]) == 0)
            {
                Pdfium.CloseDocument(handle);
                return OpenAnswer.Damaged;
            }
        document = new Document(bytes, handle, sizes);
        return OpenAnswer.Opened;
    }

    /// <summary>The page drawn on white into <paramref name="width"/> × <paramref name="height"/> RGBA pixels; null when it cannot be.</summary>
    public byte* Render(int index, int width, int height)
    {
        if (index < 0 || index >= PageSizes.Count || width is < 1 or > MostSide || height is < 1 or > MostSide || (long)width * height > MostPixels) return null;
        var page = Pdfium.LoadPage(_handle, index);
        if (page == 0) return null;
        var bytes = (nuint)width * (nuint)height * 4;
        var pixels = (byte*)NativeMemory.Alloc(bytes);
        NativeMemory.Fill(pixels, bytes, 0xFF);
        var bitmap = Pdfium.CreateBitmap(width, height, Pdfium.BitmapBgra, (nint)pixels, width * 4);
        try
        {
            if (bitmap == 0)
            {
                NativeMemory.Free(pixels);
                return null;
            }
            if (_forms != 0) Pdfium.FormsAfterLoadPage(page, _forms);
            Pdfium.RenderPage(bitmap, page, 0, 0, width, height, 0, Flags);
            if (_forms != 0)
            {
                Pdfium.DrawForms(_forms, bitmap, page, 0, 0, width, height, 0, Flags);
                Pdfium.FormsBeforeClosePage(page, _forms);
            }
            return pixels;
        }
        finally
        {
            if (bitmap != 0) Pdfium.DestroyBitmap(bitmap);
            Pdfium.ClosePage(page);
        }
    }

    public void Dispose()
    {
        if (_forms != 0) Pdfium.ExitForms(_forms);
        NativeMemory.Free((void*)_formInfo);
        Pdfium.CloseDocument(_handle);
        GC.KeepAlive(_bytes);
    }
}
