using Oradel.Engine;
using Rectangle = System.Drawing.Rectangle;

namespace Oradel.Desktop.Pdf;

/// <summary>Makes the panels' PDF views, each downloading at most <paramref name="limitBytes"/> and reading within the budget.</summary>
public sealed class DesktopPdfViewerFactory(long limitBytes, PdfBudget budget) : IPdfViewerFactory
{
    public IPdfViewer Create(Rectangle frame) => new DesktopPdfViewer(frame, limitBytes, budget);
}
