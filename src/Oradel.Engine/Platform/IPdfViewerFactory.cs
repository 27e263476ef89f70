using System.Drawing;

namespace Oradel.Engine;

/// <summary>Creates the PDF view of a panel; the program's composition root supplies the platform's.</summary>
public interface IPdfViewerFactory
{
    /// <summary>A new, hidden, empty view placed at <paramref name="frame"/> (screen pixels).</summary>
    IPdfViewer Create(Rectangle frame);
}
