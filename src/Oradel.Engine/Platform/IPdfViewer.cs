using System.Drawing;

namespace Oradel.Engine;

/// <summary>The platform's view of one PDF document at a time: it fetches an address, shows its pages in its frame, and lets go of them on close.</summary>
public interface IPdfViewer
{
    /// <summary>Where it draws, in screen pixels from the top left.</summary>
    Rectangle Frame { get; set; }

    bool Visible { get; }

    /// <summary>Closes what is open, then fetches and shows the document at <paramref name="url"/>.</summary>
    void Open(string url);

    void Show();

    void Hide();

    /// <summary>Stops its download and rendering and releases its pages; the view stays, empty.</summary>
    void CloseDocument();
}
