/*
 * Reads the generated demo PDFs with PDFium to make sure they have the properties the viewer tests
 * rely on: one opens only with its password, the other looks like a PDF but cannot be read.
 */
using Oradel.DevServer.DemoFiles;
using PDFtoImage;
using PDFtoImage.Exceptions;

namespace Oradel.Desktop.Tests.Pdf;

#pragma warning disable CA1416 // PDFium's natives ship for this system.
public sealed class DemoPdfTests
{
    [Fact]
    public void The_protected_brochure_is_the_brochure_behind_its_password()
    {
        var bytes = DemoPdf.PasswordProtected(DemoMedia.UnitIds, DemoMedia.ProtectedPdfPassword);

        Assert.Throws<PdfPasswordProtectedException>(() => Conversion.GetPageCount(bytes));
        Assert.Throws<PdfPasswordProtectedException>(() => Conversion.GetPageCount(bytes, password: "guess"));
        // One cover page plus one page for each unit.
        Assert.Equal(1 + DemoMedia.UnitIds.Length, Conversion.GetPageCount(bytes, password: DemoMedia.ProtectedPdfPassword));
    }

    [Fact]
    public void The_damaged_pdf_starts_as_a_pdf_and_cannot_be_read()
    {
        var bytes = DemoPdf.Damaged(DemoMedia.UnitIds);

        // The header has to survive, so that the file is recognised as a PDF and fails only when
        // it is read.
        Assert.StartsWith("%PDF-", System.Text.Encoding.ASCII.GetString(bytes, 0, 8));
        Assert.ThrowsAny<PdfException>(() => Conversion.GetPageCount(bytes));
    }
}
